namespace Kavarix.Server.Realtime.Grains;

/// <summary>A room as it is now: its fixed facts, whether it still takes players, and who sits in it.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomFacts
{
    [Id(0)]
    public PlayerRoom Room { get; set; } = new();

    /// <summary>False once the room was closed: the match has started (or the master closed it).</summary>
    [Id(1)]
    public bool IsOpen { get; set; }

    /// <summary>The user ids in the room, one per connection.</summary>
    [Id(2)]
    public string[] UserIds { get; set; } = [];
}
