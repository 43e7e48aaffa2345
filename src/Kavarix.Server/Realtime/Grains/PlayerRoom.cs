namespace Kavarix.Server.Realtime.Grains;

/// <summary>
/// A room a player sits in, with the facts its stake depends on. They are fixed when the room is created, so the
/// copy kept by the player's index stays true for the room's life.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class PlayerRoom
{
    /// <summary>The room's name (its grain key).</summary>
    [Id(0)]
    public string Name { get; set; } = "";

    /// <summary>The room instance: a name used again later is another room.</summary>
    [Id(1)]
    public int RoomId { get; set; }

    /// <summary>The seat count.</summary>
    [Id(2)]
    public int MaxPlayers { get; set; }

    /// <summary>Property "m" of a public room (the match key), else null.</summary>
    [Id(3)]
    public string? MatchKey { get; set; }

    /// <summary>Property "pc" of a private room (its stake), else null.</summary>
    [Id(4)]
    public int? PrivateStake { get; set; }

    public bool SameRoom(PlayerRoom other) => RoomId == other.RoomId && string.Equals(Name, other.Name, StringComparison.Ordinal);
}
