using System.IdentityModel.Tokens.Jwt;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>Closes a hub connection when the token it was opened with expires.</summary>
public static class TokenExpiry
{
    private static readonly object TimerKey = new();

    public static void CloseWhenExpired(HubCallerContext context, TimeProvider clock)
    {
        if (Start(context, clock) is { } timer)
        {
            context.Items[TimerKey] = timer;
        }
    }

    /// <summary>
    /// The timer that closes the connection when its token expires, for a caller that keeps it itself and
    /// disposes it when the connection closes; null when the token has expired and the connection is closing.
    /// </summary>
    public static ITimer? Start(HubCallerContext context, TimeProvider clock)
    {
        var expires = long.TryParse(context.User?.FindFirst(JwtRegisteredClaimNames.Exp)?.Value, out var seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : DateTimeOffset.MinValue;
        var due = expires - clock.GetUtcNow();
        if (due <= TimeSpan.Zero)
        {
            context.Abort();
            return null;
        }

        return clock.CreateTimer(static state => ((HubCallerContext)state!).Abort(), context, due, Timeout.InfiniteTimeSpan);
    }

    public static void Forget(HubCallerContext context)
    {
        if (context.Items.Remove(TimerKey, out var timer))
        {
            ((ITimer)timer!).Dispose();
        }
    }
}
