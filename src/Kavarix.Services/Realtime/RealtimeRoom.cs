namespace Kavarix.Services.Realtime;

/// <summary>The room the local player is in, as this client last heard of it. Read on the main loop.</summary>
public sealed class RealtimeRoom
{
    public required string Name { get; init; }

    public int MaxPlayers { get; internal set; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public int MasterClientId { get; internal set; }

    /// <summary>Every property of the room, typed as it was given.</summary>
    public Dictionary<string, RoomPropertyValue> CustomProperties { get; } = [];

    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];

    /// <summary>Everyone in the room, the local player included, by actor number.</summary>
    public SortedList<int, RealtimePlayer> Players { get; } = [];

    public int PlayerCount => Players.Count;
}
