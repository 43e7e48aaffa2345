using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// One observer that rooms push to. Writes to one connection keep their order.
/// Sends go to each connection by id: a send to a list of ids would scan every connection of the process.
/// </summary>
public sealed class ConnectionRelay(IHubContext<RealtimeHub> hub, IGrainFactory grains) : IConnectionRelay
{
    private IConnectionRelay? reference;

    /// <summary>The address rooms use to reach this process.</summary>
    public IConnectionRelay Reference => reference ??= grains.CreateObjectReference<IConnectionRelay>(this);

    public Task DeliverEvent(string[] connectionIds, RelayEvent realtimeEvent)
    {
        foreach (var id in connectionIds)
        {
            _ = hub.Clients.Client(id).SendAsync(RealtimeWire.OnEvent, realtimeEvent);
        }

        return Task.CompletedTask;
    }

    public Task DeliverNotice(string[] connectionIds, RoomNotice notice)
    {
        foreach (var id in connectionIds)
        {
            _ = hub.Clients.Client(id).SendAsync(RealtimeWire.OnRoomNotice, notice);
        }

        return Task.CompletedTask;
    }
}
