using System.Diagnostics;

namespace Kavarix.Load;

/// <summary>
/// A room as this client process sees it. All players of a room are driven by one process (their random join asks
/// for its mark "w"), so a receiver finds here when the event it got was sent. It paces the room's match: one
/// match event every second divided by the players, so each player sends one a second on average.
/// </summary>
public sealed class LoadRoom(string name)
{
    public const int Seats = 4;

    // The send times of the last match events, by their number in the room; long enough for any late delivery.
    private const int Ring = 1024;

    private static readonly long Interval = Stopwatch.Frequency / Seats;

    private readonly long[] sentAt = new long[Ring];
    private LoadPlayer[] members = [];
    private long nextAt;
    private bool started;
    private bool ended;

    public string Name { get; } = name;

    /// <summary>Match events sent in this room so far; the next one sent is number <see cref="Events"/>.</summary>
    public int Events { get; private set; }

    /// <summary>Deliveries the sent match events owe the room's other players.</summary>
    public long Expected { get; private set; }

    public void Add(LoadPlayer player)
    {
        lock (sentAt)
        {
            Volatile.Write(ref members, [.. members, player]);
        }
    }

    /// <summary>When match event <paramref name="number"/> of this room was sent; 0 when it is not timed (or unknown).</summary>
    public long SentAt(int number) => Volatile.Read(ref sentAt[number % Ring]);

    /// <summary>
    /// Called every few milliseconds by the one sending loop of this process: the master starts the match when the room
    /// is full, then the player the match waits for sends its next event when it is due. True once the match has
    /// ended and every player has heard all of it: the players then look for a new room.
    /// </summary>
    public bool Step(long now)
    {
        var players = Members();
        if (ended || players.Length < Seats)
        {
            return false;
        }

        if (!started)
        {
            if (nextAt == 0)
            {
                // Rooms start spread over a second, as their players' clicks would be.
                nextAt = now + Random.Shared.NextInt64(Stopwatch.Frequency);
            }
            else if (now >= nextAt && Array.Find(players, p => p.IsMaster) is { } master)
            {
                master.StartMatch();
                started = true;
                nextAt = now + Interval;
            }

            return false;
        }

        if (now < nextAt)
        {
            return false;
        }

        foreach (var player in players)
        {
            if (player.SendDue(this, Events))
            {
                nextAt = now + Interval;
                return false;
            }
        }

        ended = Array.TrueForAll(players, p => p.HeardWholeMatch(Events));
        return ended;
    }

    /// <summary>The sender of match event number <see cref="Events"/> has it on its way (timed from <paramref name="timestamp"/>, 0: untimed).</summary>
    public void Sent(long timestamp)
    {
        Volatile.Write(ref sentAt[Events % Ring], timestamp);
        Events++;
        Expected += Seats - 1;
    }

    public LoadPlayer[] Members() => Volatile.Read(ref members);
}
