using Kavarix.Server.Identity;
using Kavarix.Server.Realtime.Grains;

namespace Kavarix.Server.Realtime;

/// <summary>
/// Ends a player's earlier sessions on every server process: each forgets his cached session version and
/// closes his hub connections opened before it was raised.
/// </summary>
public sealed class SessionEndRelay(
    OpenConnections connections,
    SessionVersions versions,
    IGrainFactory grains,
    TimeProvider time,
    ILogger<SessionEndRelay> logger) : BackgroundService, ISessionEndObserver
{
    private ISessionEndObserver? reference;

    private ISessionEndsGrain Cluster => grains.GetGrain<ISessionEndsGrain>(SessionEndsGrain.Cluster);

    /// <summary>Called once the raised version is stored: this process at once, the others through the cluster.</summary>
    public async Task EndAsync(string playerId, int sessionVersion)
    {
        await SessionEnded(playerId, sessionVersion);
        try
        {
            await Cluster.Ended(playerId, sessionVersion);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "Could not tell the other server processes that the sessions of {PlayerId} ended", playerId);
        }
    }

    public Task SessionEnded(string playerId, int sessionVersion)
    {
        versions.Forget(playerId);
        connections.End(playerId, sessionVersion);
        return Task.CompletedTask;
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // Subscribed while the process starts, so a reset elsewhere reaches the connections it accepts.
        reference = grains.CreateObjectReference<ISessionEndObserver>(this);
        await SubscribeAsync();
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30), time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            await SubscribeAsync();
        }
    }

    private async Task SubscribeAsync()
    {
        try
        {
            // Subscriptions expire, and the grain may have moved to another process: renew them.
            await Cluster.Subscribe(reference!);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning(e, "Could not subscribe to the ends of sessions");
        }
    }
}
