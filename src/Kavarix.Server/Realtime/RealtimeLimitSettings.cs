namespace Kavarix.Server.Realtime;

/// <summary>
/// What one player may use of the realtime and chat services (section "Realtime"). Counted per server process;
/// a refusal is an error to that caller only.
/// </summary>
public sealed class RealtimeLimitSettings
{
    public const string Section = "Realtime";

    /// <summary>Realtime connections open at once per player id.</summary>
    public int ConnectionsPerPlayer { get; set; } = 4;

    /// <summary>Rooms a player may create in a minute (all at once, then evenly again).</summary>
    public int RoomsCreatedPerMinute { get; set; } = 10;

    /// <summary>Events a connection may raise in a second (all at once, then evenly again).</summary>
    public int EventsPerSecond { get; set; } = 30;

    /// <summary>Lobby-listed properties of a room; the game lists "m" and "v", or "pc".</summary>
    public int MaxListedProperties { get; set; } = 4;

    public int MaxListedNameLength { get; set; } = 8;

    /// <summary>Characters of a lobby-listed text value (a match key is about 25).</summary>
    public int MaxListedTextLength { get; set; } = 64;

    /// <summary>
    /// A person's time for each step of his turn (the game's turn timer). The match referee lets a turn be handed on
    /// with a roll or move still due only once this has passed since the turn or its last roll or move.
    /// </summary>
    public double TurnSeconds { get; set; } = 20;

    /// <summary>
    /// How long a player whose connection was lost in a started match keeps his seat for a new connection of his to
    /// take back; his turns time out meanwhile. After it he is departed, as by a leave.
    /// </summary>
    public double ReconnectSeconds { get; set; } = 60;

    /// <summary>
    /// How long the devices wait for each other to be ready (the game's ready wait, from the match's start). The
    /// referee departs a person whose device did not say so in time once another device may have done the same.
    /// </summary>
    public double ReadySeconds { get; set; } = Rules.MatchReferee.ReadySeconds;

    /// <summary>Whether a referee follows each started match (off: match events are relayed unjudged, as before the referee).</summary>
    public bool Referee { get; set; } = true;

    /// <summary>Users one friend watch list holds in total.</summary>
    public int MaxWatchedFriends { get; set; } = 2000;
}
