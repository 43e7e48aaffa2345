using System.Collections.Concurrent;
using Kavarix.Server.Realtime.Grains;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The observers of this process that rooms push to. Orleans runs the calls of one observer one after
/// another, so pushes are spread over several, each connection always on the same one to keep its order.
/// A room in this process reaches them directly (<see cref="Local"/>), without a message through Orleans.
/// </summary>
public sealed class ConnectionRelays(HubLifetimeManager<RealtimeHub> connections, RealtimeSessions sessions, IGrainFactory grains)
{
    private readonly ConnectionRelay[] relays = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount, 2, 32)).Select(_ => new ConnectionRelay(connections, sessions, grains)).ToArray();

    // Filled as the hub hands references out: a grain may not create one, and a room only holds references handed out.
    private readonly ConcurrentDictionary<GrainId, ConnectionRelay> handedOut = new();

    public IConnectionRelay For(string connectionId)
    {
        var relay = relays[(int)((uint)StringComparer.Ordinal.GetHashCode(connectionId) % (uint)relays.Length)];
        var reference = relay.Reference;
        handedOut.TryAdd(reference.GetGrainId(), relay);
        return reference;
    }

    /// <summary>The relay behind a reference when it lives in this process; null for another process's.</summary>
    public ConnectionRelay? Local(IConnectionRelay reference) => handedOut.GetValueOrDefault(reference.GetGrainId());
}
