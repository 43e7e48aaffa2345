/*
 * Adds up the latest player count of each reporting server process and returns the total to the
 * one that reports.
 */
namespace Kavarix.Server.Realtime.Grains;

public sealed class PlayerCountGrain(TimeProvider time) : Grain, IPlayerCountGrain
{
    // A process that stopped reporting no longer counts.
    private static readonly TimeSpan Expiry = TimeSpan.FromSeconds(15);

    private readonly Dictionary<string, (int Count, DateTimeOffset At)> nodes = [];

    public Task<int> Report(string node, int count)
    {
        var now = time.GetUtcNow();
        // Stored before summing, so the total includes the caller's new count.
        nodes[node] = (count, now);
        var total = 0;
        foreach (var (name, entry) in nodes.ToArray())
        {
            // An entry exactly 15 seconds old still counts.
            if (now - entry.At > Expiry)
            {
                nodes.Remove(name);
            }
            else
            {
                total += entry.Count;
            }
        }

        return Task.FromResult(total);
    }
}
