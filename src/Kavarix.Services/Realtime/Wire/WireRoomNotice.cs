using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

/// <summary>A change of the room pushed to its players, in the order the room made it.</summary>
[MessagePackObject]
public sealed class WireRoomNotice
{
    [Key(0)]
    public WireNoticeKind Kind { get; set; }

    /// <summary>Identifies one lifetime of a room, so nothing of a room already left is applied to the next one.</summary>
    [Key(1)]
    public int RoomId { get; set; }

    [Key(2)]
    public int Actor { get; set; }

    [Key(3)]
    public string? NickName { get; set; }

    [Key(4)]
    public int Master { get; set; }

    [Key(5)]
    public WireRoomSnapshot? Snapshot { get; set; }

    [Key(6)]
    public WireProperty[]? Properties { get; set; }

    [Key(7)]
    public bool IsOpen { get; set; }

    [Key(8)]
    public bool IsVisible { get; set; }

    /// <summary>With <see cref="WireNoticeKind.Rejoined"/>: the match's relayed events, oldest first.</summary>
    [Key(9)]
    public WireReplayedEvent[]? Replay { get; set; }
}
