namespace Kavarix.Services.Realtime;

/// <summary>How a new room is made. Open and visible are on unless switched off.</summary>
public sealed class RoomOptions
{
    /// <summary>Players the room holds; 0 means the service's maximum.</summary>
    public int MaxPlayers { get; init; }

    public bool IsOpen { get; init; } = true;

    public bool IsVisible { get; init; } = true;

    public IReadOnlyDictionary<string, RoomPropertyValue> CustomRoomProperties { get; init; } = new Dictionary<string, RoomPropertyValue>();

    /// <summary>Property names shown in the lobby's room list and matched by random joins.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];
}
