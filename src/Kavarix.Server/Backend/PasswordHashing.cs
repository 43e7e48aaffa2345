using System.Threading.RateLimiting;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Kavarix.Server.Backend;

/// <summary>
/// The slow password hash, run on at most half the processors at once: a flood of logins waits in line for
/// its turn instead of taking every core from the game's other requests.
/// </summary>
public sealed class PasswordHashing : IDisposable
{
    private static readonly PasswordHasher<Account> Hasher = new();

    // The hasher takes a user but uses none of it.
    private static readonly Account Nobody = new() { Id = "" };

    private readonly ConcurrencyLimiter _limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = Math.Max(1, Environment.ProcessorCount / 2),
        QueueLimit = 1000,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    /// <summary>The hash, or null when too many are already waiting.</summary>
    public async Task<string?> HashAsync(string password, CancellationToken ct)
    {
        using var lease = await _limiter.AcquireAsync(1, ct);
        return lease.IsAcquired ? Hasher.HashPassword(Nobody, password) : null;
    }

    /// <summary>The verdict, or null when too many are already waiting.</summary>
    public async Task<PasswordVerificationResult?> VerifyAsync(string hash, string password, CancellationToken ct)
    {
        using var lease = await _limiter.AcquireAsync(1, ct);
        return lease.IsAcquired ? Hasher.VerifyHashedPassword(Nobody, hash, password) : null;
    }

    public void Dispose() => _limiter.Dispose();
}
