using System.Threading.RateLimiting;

namespace Kavarix.Server.Dashboard;

/// <summary>
/// Limits sign-in attempts so the operator password cannot be guessed at speed: per client address a fixed
/// number a minute, refused beyond it; in total a steady rate, where attempts beyond it wait their turn rather
/// than being refused, so guesses from many addresses slow every attempt down but never lock the operator out.
/// </summary>
public sealed class LoginThrottle : IDisposable
{
    public const int AttemptsPerClient = 5;
    public const int AttemptsInTotal = 30;
    public const int WaitingInTotal = 100;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly PartitionedRateLimiter<string> _perClient = PartitionedRateLimiter.Create<string, string>(client =>
        RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = AttemptsPerClient,
            Window = Window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    private readonly TokenBucketRateLimiter _inTotal = new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = AttemptsInTotal,
        TokensPerPeriod = 1,
        ReplenishmentPeriod = Window / AttemptsInTotal,
        QueueLimit = WaitingInTotal,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        AutoReplenishment = true,
    });

    /// <summary>False when the client address used up its attempts (or too many attempts are already waiting).</summary>
    public async Task<bool> TryAttemptAsync(string client, CancellationToken cancellationToken)
    {
        using var own = _perClient.AttemptAcquire(client);
        if (!own.IsAcquired)
        {
            return false;
        }

        using var shared = await _inTotal.AcquireAsync(1, cancellationToken);
        return shared.IsAcquired;
    }

    public void Dispose()
    {
        _perClient.Dispose();
        _inTotal.Dispose();
    }
}
