namespace Kavarix.Server.Realtime.Grains;

/// <summary>What the lobby knows of a room: enough to list it and to pick it for a random join.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomSummary
{
    [Id(0)]
    public string Name { get; set; } = "";

    [Id(1)]
    public int RoomId { get; set; }

    [Id(2)]
    public int PlayerCount { get; set; }

    [Id(3)]
    public int MaxPlayers { get; set; }

    [Id(4)]
    public bool IsOpen { get; set; }

    [Id(5)]
    public bool IsVisible { get; set; }

    /// <summary>The lobby-listed properties only.</summary>
    [Id(6)]
    public GrainProperty[] Listed { get; set; } = [];

    public bool Joinable => IsOpen && IsVisible && PlayerCount < MaxPlayers;
}
