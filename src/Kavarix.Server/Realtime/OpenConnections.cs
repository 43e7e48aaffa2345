using System.IdentityModel.Tokens.Jwt;
using Kavarix.Server.Identity;
using Microsoft.AspNetCore.SignalR;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The open connections of both hubs in this process by player, each with the session version its token
/// carries, so ending a player's sessions closes those opened before.
/// </summary>
public sealed class OpenConnections(TimeProvider time)
{
    private readonly Dictionary<string, List<(HubCallerContext Context, int Version)>> players = new(StringComparer.Ordinal);

    // Versions raised lately: a connection whose token was checked just before the news came is closed as it opens.
    private readonly Dictionary<string, (int Version, DateTimeOffset At)> raised = new(StringComparer.Ordinal);

    public void Opened(HubCallerContext context)
    {
        if (context.User?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is not { } player)
        {
            return;
        }

        var version = TokenService.SessionVersionOf(context.User);
        lock (players)
        {
            if (!(raised.TryGetValue(player, out var ended) && version < ended.Version))
            {
                if (!players.TryGetValue(player, out var open))
                {
                    players[player] = open = [];
                }

                open.Add((context, version));
                return;
            }
        }

        context.Abort();
    }

    public void Closed(HubCallerContext context)
    {
        if (context.User?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is not { } player)
        {
            return;
        }

        lock (players)
        {
            if (players.TryGetValue(player, out var open))
            {
                open.RemoveAll(c => c.Context == context);
                if (open.Count == 0)
                {
                    players.Remove(player);
                }
            }
        }
    }

    /// <summary>Closes the player's connections opened with a session version older than <paramref name="version"/>.</summary>
    public void End(string playerId, int version)
    {
        var now = time.GetUtcNow();
        var ending = new List<HubCallerContext>();
        lock (players)
        {
            // Past the cache's freshness every process reads the raised version before it accepts a token.
            foreach (var stale in raised.Where(r => now - r.Value.At >= SessionVersions.Freshness).Select(r => r.Key).ToList())
            {
                raised.Remove(stale);
            }

            if (!raised.TryGetValue(playerId, out var known) || known.Version < version)
            {
                raised[playerId] = (version, now);
            }

            if (players.TryGetValue(playerId, out var open))
            {
                ending.AddRange(open.Where(c => c.Version < version).Select(c => c.Context));
            }
        }

        // Each close runs the hub's usual disconnect: the room sees him leave, his friends see him go offline.
        foreach (var context in ending)
        {
            context.Abort();
        }
    }
}
