using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// Keeps this process's copy of the lobby's room list and pushes each new list, serialized once, to the
/// connections of this process that are in the lobby.
/// </summary>
public sealed class LobbyBroadcaster(IHubContext<RealtimeHub> hub, IGrainFactory grains, TimeProvider time, ILogger<LobbyBroadcaster> logger)
    : BackgroundService, ILobbyObserver
{
    public const string LobbyGroup = "lobby";

    private WireRoomListing[] listing = [];
    private ILobbyObserver? reference;

    public WireRoomListing[] Listing => Volatile.Read(ref listing);

    public Task ListingChanged(RoomSummary[] rooms)
    {
        var wire = ToWire(rooms);
        Volatile.Write(ref listing, wire);
        _ = hub.Clients.Group(LobbyGroup).SendAsync(RealtimeWire.OnRoomList, wire);
        return Task.CompletedTask;
    }

    public static WireRoomListing[] ToWire(RoomSummary[] rooms) => rooms.Select(r => new WireRoomListing
    {
        Name = r.Name,
        PlayerCount = r.PlayerCount,
        MaxPlayers = r.MaxPlayers,
        IsOpen = r.IsOpen,
        Properties = r.Listed.Where(p => p.Kind != 0).Select(p => new WireProperty { Name = p.Name, Kind = p.Kind, Int = p.Int, Text = p.Text }).ToArray(),
    }).ToArray();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        reference = grains.CreateObjectReference<ILobbyObserver>(this);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30), time);
        do
        {
            try
            {
                // Subscriptions expire, and the lobby may have moved to another process: renew them.
                await grains.GetGrain<ILobbyGrain>(RoomGrain.DefaultLobby).Subscribe(reference);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning(e, "Could not subscribe to the lobby");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
