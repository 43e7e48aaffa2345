/*
 * Checks the sessions four times a second and aborts the connection of each one silent for longer
 * than its own keep-alive.
 */
namespace Kavarix.Server.Realtime;

/// <summary>Drops connections that have been silent for longer than their keep-alive; the rooms see a departure.</summary>
public sealed class KeepAliveSweeper(RealtimeSessions sessions, TimeProvider time, ILogger<KeepAliveSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250), time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            var now = time.GetTimestamp();
            foreach (var session in sessions.All)
            {
                if (time.GetElapsedTime(session.LastSeen, now).TotalSeconds > session.KeepAliveSeconds)
                {
                    logger.LogInformation("Dropping silent connection of {User} after {Seconds} s", session.UserId ?? "(not connected)", session.KeepAliveSeconds);
                    // Restarts the silence count, so a session still listed while its abort runs
                    // is not logged and aborted again 250 ms later.
                    session.LastSeen = now;
                    session.Context.Abort();
                }
            }
        }
    }
}
