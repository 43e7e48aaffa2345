/*
 * Sums up a room for a list of rooms, carrying its properties as WireProperty entries but no
 * players.
 */
using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

[MessagePackObject]
public sealed class WireRoomListing
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public int PlayerCount { get; set; }

    [Key(2)]
    public int MaxPlayers { get; set; }

    [Key(3)]
    public bool IsOpen { get; set; }

    [Key(4)]
    public WireProperty[] Properties { get; set; } = [];
}
