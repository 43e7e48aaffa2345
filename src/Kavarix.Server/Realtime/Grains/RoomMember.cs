namespace Kavarix.Server.Realtime.Grains;

/// <summary>A connection entering a room: where to push to it, and who it is.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomMember
{
    [Id(0)]
    public string ConnectionId { get; set; } = "";

    [Id(1)]
    public IConnectionRelay Relay { get; set; } = null!;

    [Id(2)]
    public string UserId { get; set; } = "";

    [Id(3)]
    public string NickName { get; set; } = "";
}
