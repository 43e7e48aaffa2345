/*
 * Describes one player of a room inside WireRoomSnapshot.Players, with integer keys fixing each
 * member's place.
 */
using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

[MessagePackObject]
public sealed class WirePlayer
{
    [Key(0)]
    public int Actor { get; set; }

    [Key(1)]
    public string NickName { get; set; } = "";

    [Key(2)]
    public bool IsReconnecting { get; set; }
}
