using Kavarix.Server.Realtime.Grains;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The observers of this process that rooms push to. Orleans runs the calls of one observer one after
/// another, so pushes are spread over several, each connection always on the same one to keep its order.
/// </summary>
public sealed class ConnectionRelays
{
    private readonly ConnectionRelay[] relays;

    public ConnectionRelays(IHubContext<RealtimeHub> hub, IGrainFactory grains)
    {
        relays = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount, 2, 32)).Select(_ => new ConnectionRelay(hub, grains)).ToArray();
    }

    public IConnectionRelay For(string connectionId) =>
        relays[(int)((uint)StringComparer.Ordinal.GetHashCode(connectionId) % (uint)relays.Length)].Reference;
}
