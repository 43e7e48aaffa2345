using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// One observer that rooms push to. Writes to one connection keep their order.
/// Sends go to each connection by id: a send to a list of ids would scan every connection of the process.
/// </summary>
public sealed class ConnectionRelay(HubLifetimeManager<RealtimeHub> connections, RealtimeSessions sessions, IGrainFactory grains) : IConnectionRelay
{
    private IConnectionRelay? reference;

    /// <summary>The address rooms use to reach this process.</summary>
    public IConnectionRelay Reference => reference ??= grains.CreateObjectReference<IConnectionRelay>(this);

    public Task DeliverEvent(string[] connectionIds, RelayEvent realtimeEvent)
    {
        Send(connectionIds, realtimeEvent.RoomId, joins: false, beforeJoin: false, RealtimeWire.OnEvent, realtimeEvent);
        return Task.CompletedTask;
    }

    public Task DeliverNotice(string[] connectionIds, RoomNotice notice)
    {
        Send(connectionIds, notice.RoomId, notice.Kind is WireNoticeKind.Joined or WireNoticeKind.Rejoined, notice.Kind == WireNoticeKind.Created, RealtimeWire.OnRoomNotice, notice);
        return Task.CompletedTask;
    }

    private void Send(string[] connectionIds, int roomId, bool joins, bool beforeJoin, string method, object message)
    {
        // One argument list for every receiver: the connections only read it.
        object?[] arguments = [message];
        foreach (var id in connectionIds)
        {
            // A closed connection has no session: nothing to send to.
            if (sessions.Find(id)?.Deliveries.Pass(roomId, joins, beforeJoin, method, message, out var released) != true)
            {
                continue;
            }

            _ = connections.SendConnectionAsync(id, method, arguments);
            foreach (var (waitingMethod, waitingMessage) in released ?? [])
            {
                _ = connections.SendConnectionAsync(id, waitingMethod, [waitingMessage]);
            }
        }
    }
}
