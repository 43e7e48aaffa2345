using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>What the server keeps per realtime connection; kept small, there are thousands per process.</summary>
public sealed class RealtimeSession(HubCallerContext context, long connectedAt, RateBudget events)
{
    public HubCallerContext Context { get; } = context;

    public string ConnectionId => Context.ConnectionId;

    /// <summary>The token's player, when this connection is within his number of connections.</summary>
    public string? CountedAs { get; set; }

    /// <summary>Set once the connection said who it is and the token agreed.</summary>
    public string? UserId { get; set; }

    public string NickName { get; set; } = "";

    public string? RoomName { get; set; }

    /// <summary>The room's grain, kept so an event does not look it up again.</summary>
    public Grains.IRoomGrain? Room { get; set; }

    public int Actor { get; set; }

    /// <summary>The events this connection may still raise now.</summary>
    public RateBudget Events { get; } = events;

    public bool InLobby { get; set; }

    /// <summary>What rooms send to this connection, in their order.</summary>
    public RoomDeliveries Deliveries { get; } = new();

    /// <summary>Closes the connection when its token expires.</summary>
    public ITimer? Expiry { get; set; }

    public int KeepAliveSeconds { get; set; } = Kavarix.Services.Realtime.RealtimeLimits.DefaultKeepAliveSeconds;

    /// <summary>Timestamp (of the server's TimeProvider) of the last message from the client.</summary>
    public long LastSeen { get; set; } = connectedAt;
}
