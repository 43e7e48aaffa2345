/*
 * Holds the whole state of a room, which WireRoomNotice carries in its nullable Snapshot beside
 * the fields for single changes. Arrays and the name start empty, not null, so a fresh instance
 * can be enumerated without checks.
 */
using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

/// <summary>Everything a player learns about a room when he joins it.</summary>
[MessagePackObject]
public sealed class WireRoomSnapshot
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public int MaxPlayers { get; set; }

    [Key(2)]
    public bool IsOpen { get; set; }

    [Key(3)]
    public bool IsVisible { get; set; }

    [Key(4)]
    public int Master { get; set; }

    [Key(5)]
    public WireProperty[] Properties { get; set; } = [];

    [Key(6)]
    public string[] Listed { get; set; } = [];

    [Key(7)]
    public WirePlayer[] Players { get; set; } = [];

    [Key(8)]
    public int LocalActor { get; set; }
}
