using Kavarix.Server.Identity;
using Kavarix.Server.Realtime.Grains;
using Orleans.Runtime.Services;

namespace Kavarix.Server.Realtime;

/// <summary>
/// Ends a player's earlier sessions on every server process: each forgets his cached session version and
/// closes his hub connections opened before it was raised. Resets are rare, so the news goes to every process
/// of the cluster instead of a record of where each player is connected: connecting costs nothing more.
/// </summary>
public sealed class SessionEndRelay(
    IServiceProvider services,
    OpenConnections connections,
    SessionVersions versions,
    IClusterMembershipService membership,
    ILocalSiloDetails localSilo,
    ILogger<SessionEndRelay> logger) : GrainServiceClient<ISessionEndService>(services)
{
    /// <summary>Called once the raised version is stored: this process at once, then every other one of the cluster.</summary>
    public async Task EndAsync(string playerId, int sessionVersion)
    {
        EndHere(playerId, sessionVersion);
        var others = membership.CurrentSnapshot.Members.Values
            .Where(m => m.Status == SiloStatus.Active && !m.SiloAddress.Equals(localSilo.SiloAddress))
            .Select(m => EndOnAsync(m.SiloAddress, playerId, sessionVersion));
        await Task.WhenAll(others);
    }

    public void EndHere(string playerId, int sessionVersion)
    {
        versions.Forget(playerId);
        connections.End(playerId, sessionVersion);
    }

    private async Task EndOnAsync(SiloAddress silo, string playerId, int sessionVersion)
    {
        try
        {
            await GetGrainService(silo).SessionEnded(playerId, sessionVersion);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "Could not end the sessions of {PlayerId} on {Silo}", playerId, silo);
        }
    }
}
