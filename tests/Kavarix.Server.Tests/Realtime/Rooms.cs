/*
 * Builds the room names, join filters and room options that the realtime tests share. Each call
 * returns a new object, so a test may change what it gets without touching another's.
 */
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>Room options the game uses, built the way the game builds them.</summary>
public static class Rooms
{
    /// <summary>
    /// Adds eight hex digits of a new GUID, so tests on one server do not meet in the same room or
    /// under the same user: "reset" becomes something like "reset#3fa9c01b".
    /// </summary>
    public static string Unique(string key) => key + "#" + Guid.NewGuid().ToString("N")[..8];

    public static Dictionary<string, RoomPropertyValue> Expect(string matchKey) => new() { ["m"] = matchKey };

    /// <summary>
    /// The value stored under "m" is the one Expect asks for, so pass the same matchKey to both
    /// when they are meant to match.
    /// </summary>
    public static RoomOptions Public(string matchKey, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        CustomRoomPropertiesForLobby = ["m", "v"],
        CustomRoomProperties = new Dictionary<string, RoomPropertyValue>
        {
            ["m"] = matchKey,
            ["bt"] = "6,1,2;2.1,2.2",
            ["fp"] = 1,
        },
    };

    public static RoomOptions Private(int stake) => new()
    {
        MaxPlayers = 4,
        CustomRoomPropertiesForLobby = ["pc"],
        CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["pc"] = stake },
    };
}
