/*
 * Carries one event of a room over the wire: the payload fields of WireReplayedEvent plus the
 * room's id. MessagePack places members by their integer keys.
 */
using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

[MessagePackObject]
public sealed class WireEvent
{
    [Key(0)]
    public int RoomId { get; set; }

    [Key(1)]
    public int Sender { get; set; }

    [Key(2)]
    public byte Code { get; set; }

    [Key(3)]
    public byte Kind { get; set; }

    [Key(4)]
    public int Int { get; set; }

    [Key(5)]
    public string? Text { get; set; }
}
