using MessagePack;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>A logged match event sent again to a player who takes back his seat; laid out like the client's WireReplayedEvent.</summary>
[GenerateSerializer, Immutable, MessagePackObject]
public sealed class ReplayEvent
{
    [Id(0), Key(0)]
    public int Sender { get; set; }

    [Id(1), Key(1)]
    public byte Code { get; set; }

    [Id(2), Key(2)]
    public byte Kind { get; set; }

    [Id(3), Key(3)]
    public int Int { get; set; }

    [Id(4), Key(4)]
    public string? Text { get; set; }

    [Id(5), Key(5)]
    public int AgeMilliseconds { get; set; }
}
