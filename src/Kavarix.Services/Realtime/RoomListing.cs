namespace Kavarix.Services.Realtime;

/// <summary>One room of the lobby's room list: its name and its lobby-listed properties.</summary>
public sealed record RoomListing(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    IReadOnlyDictionary<string, RoomPropertyValue> CustomProperties);
