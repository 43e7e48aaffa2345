/*
 * Holds a room's settings for the wire. Left unset, they describe an open, visible room with
 * MaxPlayers 0 and empty arrays.
 */
using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

[MessagePackObject]
public sealed class WireRoomOptions
{
    [Key(0)]
    public int MaxPlayers { get; set; }

    [Key(1)]
    public bool IsOpen { get; set; } = true;

    [Key(2)]
    public bool IsVisible { get; set; } = true;

    [Key(3)]
    public WireProperty[] Properties { get; set; } = [];

    [Key(4)]
    public string[] Listed { get; set; } = [];
}
