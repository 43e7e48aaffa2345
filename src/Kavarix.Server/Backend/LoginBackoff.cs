using System.Collections.Concurrent;

namespace Kavarix.Server.Backend;

/// <summary>
/// Back-off per account name for password logins: after <see cref="FreeFailures"/> wrong passwords in a row each
/// further attempt waits twice as long as the one before (from <see cref="FirstDelay"/> up to <see cref="MaxDelay"/>),
/// whatever address it comes from. Attempts during the wait are refused before any password is hashed. Unknown
/// names are counted the same way, so the answers tell nothing about which names exist.
/// </summary>
public sealed class LoginBackoff(TimeProvider time)
{
    public const int FreeFailures = 5;
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);

    /// <summary>A name that failed nothing for this long starts counting afresh.</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromHours(1);

    private const int PruneAbove = 100_000;
    private readonly ConcurrentDictionary<string, Failures> _failures = new(StringComparer.Ordinal);

    /// <summary>How long the name must still wait before its next attempt, or null when it may try now.</summary>
    public TimeSpan? WaitFor(string name)
    {
        var now = time.GetUtcNow();
        return _failures.TryGetValue(name, out var failures) && failures.NextAttempt > now ? failures.NextAttempt - now : null;
    }

    public void Failed(string name)
    {
        var now = time.GetUtcNow();
        Prune(now);
        _failures.AddOrUpdate(
            name,
            _ => Next(0, now),
            (_, previous) => Next(now - previous.LastFailure > Memory ? 0 : previous.Count, now));
    }

    public void Succeeded(string name) => _failures.TryRemove(name, out _);

    private static Failures Next(int previousCount, DateTimeOffset now)
    {
        var count = previousCount + 1;
        if (count < FreeFailures)
        {
            return new Failures(count, now, now);
        }

        var doublings = Math.Min(count - FreeFailures, 20);
        var delay = TimeSpan.FromTicks(Math.Min(FirstDelay.Ticks << doublings, MaxDelay.Ticks));
        return new Failures(count, now, now + delay);
    }

    private void Prune(DateTimeOffset now)
    {
        if (_failures.Count <= PruneAbove)
        {
            return;
        }

        foreach (var (name, failures) in _failures)
        {
            if (now - failures.LastFailure > Memory || (failures.NextAttempt <= now && failures.Count < FreeFailures))
            {
                _failures.TryRemove(name, out _);
            }
        }
    }

    private readonly record struct Failures(int Count, DateTimeOffset LastFailure, DateTimeOffset NextAttempt);
}
