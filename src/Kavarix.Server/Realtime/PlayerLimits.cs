using Microsoft.Extensions.Options;

namespace Kavarix.Server.Realtime;

/// <summary>Counts what each player uses of this process's realtime and chat services: his connections and room creations.</summary>
public sealed class PlayerLimits(IOptions<RealtimeLimitSettings> options, TimeProvider clock)
{
    private const int FirstSweep = 1024;

    private readonly Dictionary<string, Usage> players = new(StringComparer.Ordinal);
    private int sweepAt = FirstSweep;

    public RealtimeLimitSettings Settings { get; } = options.Value;

    /// <summary>The clock the limits and token expiries run on.</summary>
    public TimeProvider Clock { get; } = clock;

    /// <summary>Counts one more connection of the player to a hub, unless he has as many there as allowed.</summary>
    public bool TryConnect(string userId, bool chat)
    {
        lock (players)
        {
            var usage = UsageOf(userId);
            var connections = chat ? usage.ChatConnections : usage.Connections;
            if (connections >= Settings.ConnectionsPerPlayer)
            {
                return false;
            }

            if (chat)
            {
                usage.ChatConnections++;
            }
            else
            {
                usage.Connections++;
            }

            return true;
        }
    }

    public void Disconnected(string userId, bool chat)
    {
        lock (players)
        {
            if (!players.TryGetValue(userId, out var usage))
            {
                return;
            }

            if (chat)
            {
                usage.ChatConnections--;
            }
            else
            {
                usage.Connections--;
            }

            // Kept while his room budget refills, so reconnecting does not renew it.
            if (usage.IsIdle)
            {
                players.Remove(userId);
            }
        }
    }

    public bool TryCreateRoom(string userId)
    {
        lock (players)
        {
            return UsageOf(userId).Rooms.TryTake();
        }
    }

    /// <summary>The event budget of one new connection.</summary>
    public RateBudget NewEventBudget() => new(Settings.EventsPerSecond, TimeSpan.FromSeconds(1), Clock);

    private Usage UsageOf(string userId)
    {
        if (!players.TryGetValue(userId, out var usage))
        {
            if (players.Count >= sweepAt)
            {
                // Players who left before their room budget refilled.
                foreach (var idle in players.Where(p => p.Value.IsIdle).Select(p => p.Key).ToList())
                {
                    players.Remove(idle);
                }

                sweepAt = Math.Max(FirstSweep, players.Count * 2);
            }

            players[userId] = usage = new Usage(new RateBudget(Settings.RoomsCreatedPerMinute, TimeSpan.FromMinutes(1), Clock));
        }

        return usage;
    }

    private sealed class Usage(RateBudget rooms)
    {
        public int Connections { get; set; }

        public int ChatConnections { get; set; }

        public RateBudget Rooms { get; } = rooms;

        public bool IsIdle => Connections <= 0 && ChatConnections <= 0 && Rooms.IsFull;
    }
}
