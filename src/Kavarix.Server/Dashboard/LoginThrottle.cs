using System.Threading.RateLimiting;

namespace Kavarix.Server.Dashboard;

/// <summary>Limits sign-in attempts per client address and in total, so the operator password cannot be guessed at speed.</summary>
public sealed class LoginThrottle : IDisposable
{
    public const int AttemptsPerClient = 5;
    public const int AttemptsInTotal = 30;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.CreateChained(
        PartitionedRateLimiter.Create<string, string>(client => RateLimitPartition.GetFixedWindowLimiter(client, _ => Options(AttemptsPerClient))),
        PartitionedRateLimiter.Create<string, string>(_ => RateLimitPartition.GetFixedWindowLimiter("all", _ => Options(AttemptsInTotal))));

    public bool TryAttempt(string client)
    {
        using var lease = _limiter.AttemptAcquire(client);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();

    private static FixedWindowRateLimiterOptions Options(int permits) => new()
    {
        PermitLimit = permits,
        Window = Window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
