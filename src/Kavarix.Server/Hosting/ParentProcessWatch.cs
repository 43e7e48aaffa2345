using System.Diagnostics;

namespace Kavarix.Server.Hosting;

/// <summary>
/// Stops the server when the process that started it ends, however it ended (a killed load generator or
/// test runner runs no clean-up of its own). On with the setting "ParentProcessId".
/// </summary>
public sealed class ParentProcessWatch(int parentId, IHostApplicationLifetime lifetime, TimeProvider time, ILogger<ParentProcessWatch> logger) : BackgroundService
{
    public const string Key = "ParentProcessId";

    private static readonly TimeSpan CheckEvery = TimeSpan.FromMilliseconds(500);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var parent = Find(parentId);
        using var timer = new PeriodicTimer(CheckEvery, time);
        while (parent is not null && !parent.HasExited)
        {
            if (!await timer.WaitForNextTickAsync(stoppingToken))
            {
                return;
            }
        }

        logger.LogWarning("The parent process {Parent} has ended; stopping", parentId);
        lifetime.StopApplication();
    }

    private static Process? Find(int id)
    {
        try
        {
            return Process.GetProcessById(id);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
