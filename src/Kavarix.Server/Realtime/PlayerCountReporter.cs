/*
 * Sends this process's connection count to one shared grain under the process's node id, and
 * stores the total that comes back for readers on other threads.
 */
using Kavarix.Server.Realtime.Grains;

namespace Kavarix.Server.Realtime;

/// <summary>Reports this process's connections to the cluster every two seconds and keeps the cluster's total.</summary>
public sealed class PlayerCountReporter(RealtimeSessions sessions, IGrainFactory grains, TimeProvider time, ILogger<PlayerCountReporter> logger)
    : BackgroundService
{
    /// <summary>
    /// Made anew at each start, so a restarted process reports under a different id.
    /// </summary>
    private readonly string node = Guid.NewGuid().ToString("N");
    private int total;

    /// <summary>
    /// The stored total is 0 before the first report and can lag later, so the local count is the
    /// floor: 3 stored with 5 sessions here gives 5.
    /// </summary>
    public int Total => Math.Max(Volatile.Read(ref total), sessions.Count);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(2), time);
        do
        {
            try
            {
                Volatile.Write(ref total, await grains.GetGrain<IPlayerCountGrain>("realtime").Report(node, sessions.Count));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The previous total stays, and the next tick tries again.
                logger.LogWarning(e, "Could not report the player count");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
