using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kavarix.Server.Backend;

/// <summary>
/// Limits on the routes that hash passwords or create accounts (password login, registration, recovery, reset,
/// social login): "Logins:AttemptsPerMinute" (default 20) per client address, refused with 429 and Retry-After
/// before the body is read; on top of it the back-off per account name and the bounded hashing.
/// </summary>
public static class LoginLimits
{
    public const string Policy = "logins";
    public const int DefaultAttemptsPerMinute = 20;

    public static IServiceCollection AddLoginLimits(this IServiceCollection services, IConfiguration configuration)
    {
        var perMinute = Math.Max(1, configuration.GetValue("Logins:AttemptsPerMinute", DefaultAttemptsPerMinute));
        services.TryAddSingleton<LoginBackoff>();
        services.AddSingleton<PasswordHashing>();
        services.AddRateLimiter(options =>
        {
            options.AddPolicy(Policy, context => RateLimitPartition.GetTokenBucketLimiter(ClientAddresses.PartitionKey(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = perMinute,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            options.OnRejected = async (rejected, _) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1);
                rejected.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LoginLimits))
                    .LogWarning("Login attempts from {Client} refused: over {PerMinute} a minute", ClientAddresses.PartitionKey(rejected.HttpContext), perMinute);
                await ApiResults.TooManyRequests(wait, "Too many attempts from this address. Try again later.").ExecuteAsync(rejected.HttpContext);
            };
        });
        return services;
    }
}
