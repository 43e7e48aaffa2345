using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The one observer of this process that rooms push to. Each push is written to every named connection
/// from one serialized message; writes to one connection keep their order.
/// </summary>
public sealed class ConnectionRelay(IHubContext<RealtimeHub> hub, IGrainFactory grains) : IConnectionRelay
{
    private IConnectionRelay? reference;

    /// <summary>The address rooms use to reach this process.</summary>
    public IConnectionRelay Reference => reference ??= grains.CreateObjectReference<IConnectionRelay>(this);

    public Task DeliverEvent(string[] connectionIds, RelayEvent realtimeEvent)
    {
        _ = hub.Clients.Clients(connectionIds).SendAsync(RealtimeWire.OnEvent, realtimeEvent);
        return Task.CompletedTask;
    }

    public Task DeliverNotice(string[] connectionIds, RoomNotice notice)
    {
        _ = hub.Clients.Clients(connectionIds).SendAsync(RealtimeWire.OnRoomNotice, notice);
        return Task.CompletedTask;
    }
}
