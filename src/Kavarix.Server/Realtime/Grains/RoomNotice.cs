/*
 * Holds one notice in two serialized forms: Orleans goes by the Id numbers and MessagePack by the
 * Key numbers, which set each value's place in an array, so renumbering a member breaks the layout
 * shared with the client.
 */
using Kavarix.Services.Realtime.Wire;
using MessagePack;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>Laid out like the client's WireRoomNotice, so the relay sends it without copying.</summary>
[GenerateSerializer, Immutable, MessagePackObject]
public sealed class RoomNotice
{
    [Id(0), Key(0)]
    public WireNoticeKind Kind { get; set; }

    [Id(1), Key(1)]
    public int RoomId { get; set; }

    [Id(2), Key(2)]
    public int Actor { get; set; }

    [Id(3), Key(3)]
    public string? NickName { get; set; }

    [Id(4), Key(4)]
    public int Master { get; set; }

    [Id(5), Key(5)]
    public RoomSnapshot? Snapshot { get; set; }

    [Id(6), Key(6)]
    public GrainProperty[]? Properties { get; set; }

    [Id(7), Key(7)]
    public bool IsOpen { get; set; }

    [Id(8), Key(8)]
    public bool IsVisible { get; set; }

    /// <summary>
    /// Null unless set, and then still written as nil to keep its slot.
    /// </summary>
    [Id(9), Key(9)]
    public ReplayEvent[]? Replay { get; set; }
}
