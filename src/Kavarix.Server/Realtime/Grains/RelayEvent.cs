using MessagePack;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>One event on its way from the room to the other players; laid out like the client's WireEvent.</summary>
[GenerateSerializer, Immutable, MessagePackObject]
public sealed class RelayEvent
{
    [Id(0), Key(0)]
    public int RoomId { get; set; }

    [Id(1), Key(1)]
    public int Sender { get; set; }

    [Id(2), Key(2)]
    public byte Code { get; set; }

    [Id(3), Key(3)]
    public byte Kind { get; set; }

    [Id(4), Key(4)]
    public int Int { get; set; }

    [Id(5), Key(5)]
    public string? Text { get; set; }
}
