using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// Plays a match between people over the room service, each player's connection sending its own device's events:
/// its ready (179), its rolls (its own die), the best-scored pawn's move, its finish and its hand-overs. A local
/// referee follows along to know what is due; a player sends only once the event before has reached the next player
/// in line.
/// </summary>
public sealed class RefereedPlay
{
    private readonly IReadOnlyList<TestPlayer> seats;
    private readonly RulesRandom random;
    private readonly LocalDie[] dice;
    private readonly List<int> legal = [];
    private readonly int[] sent;
    private double timedOutAt;

    public RefereedPlay(IReadOnlyList<TestPlayer> seats, MatchMode mode, BotScript script, int seed)
    {
        this.seats = seats;
        random = new RulesRandom(seed);
        dice = [.. seats.Select(_ => LocalDie.Create(random))];
        sent = new int[seats.Count];
        Local = new MatchReferee(mode, [.. seats.Select(s => new RefereeSeat(s.UserId, false))], script, 20);
        Local.StartAfterReadyWait(0, 0, 0);
    }

    public MatchReferee Local { get; }

    /// <summary>Seats not asked whether an event arrived: one whose connection was cut missed what came meanwhile.</summary>
    public HashSet<int> NotWatching { get; } = [];

    public int CurrentSeat => Local.State.CurrentSeat;

    /// <summary>The match events sent in the name of a seat so far, the room's hand-overs for it included.</summary>
    public int SentBy(int seat) => sent[seat];

    /// <summary>
    /// Plays to the end from seat 0; the seats (indices into <paramref name="seats"/>) by place. The device of seat
    /// <paramref name="absent"/> never opens the match: the others play on without it once their ready wait is over.
    /// The device of seat <paramref name="late"/> says it is ready only once the others have heard each other.
    /// </summary>
    public static async Task<IReadOnlyList<int>> PlayAsync(IReadOnlyList<TestPlayer> seats, MatchMode mode, BotScript script, int seed, int absent = -1, int late = -1)
    {
        var play = new RefereedPlay(seats, mode, script, seed);
        await play.ReadyAsync(absent, late);
        await play.PlayToTheEndAsync();
        return [.. play.Local.State.places];
    }

    /// <summary>Every device says it is ready (but <paramref name="absent"/>'s, and <paramref name="late"/>'s only after the others'); then the wait is over.</summary>
    public async Task ReadyAsync(int absent = -1, int late = -1)
    {
        var ready = new List<int>();
        async Task Say(IEnumerable<int> batch)
        {
            foreach (var seat in batch)
            {
                await seats[seat].Do(c => c.RaiseEvent(179, EventContent.FromInt(0)));
                Local.Ready(seat, 0);
                ready.Add(seat);
            }

            for (var seat = 0; seat < seats.Count; seat++)
            {
                var (player, heard) = (seats[seat], ready.Count(s => s != seat));
                await player.Until(() => player.Events.Count(e => e.Code == 179) == heard, "the others ready");
            }
        }

        await Say(Enumerable.Range(0, seats.Count).Where(s => s != absent && s != late));
        if (late >= 0)
        {
            await Say([late]);
        }

        // The wait is over on every device: whoever did not say he is ready is departed.
        Assert.True(Local.EndReadyWait(0));
    }

    public async Task PlayToTheEndAsync()
    {
        for (var turn = 0; turn < 10_000 && !Local.Over; turn++)
        {
            await PlayTurnAsync();
        }

        Assert.True(Local.Over);
    }

    /// <summary>The player whose turn it is plays it, to its hand-over.</summary>
    public async Task PlayTurnAsync()
    {
        var state = Local.State;
        var seat = state.CurrentSeat;
        while (true)
        {
            var value = dice[seat].Roll(random);
            await Send(seat, 50, EventContent.FromText($"{value};{seat}"), () => Local.Roll(seat, seat, value, 0));
            if (value == MatchRules.Six && state.SixesInRow == MatchRules.SixesThatForfeit)
            {
                break;
            }

            MatchRules.LegalMoves(state, seat, value, legal);
            if (legal.Count == 0)
            {
                break;
            }

            var pawn = MatchState.IndexOf(MatchRules.Choose(state, legal, value, bot: true).Pawn);
            await Send(seat, 51, EventContent.FromText($"{pawn};{seat};{value}"), () => Local.Move(seat, seat, pawn, value, 0));
            if (!state.IsPlaying(seat))
            {
                await Send(seat, 178, EventContent.FromText(seats[seat].UserId), () => Local.Finish(seat, seats[seat].UserId, 0));
                break;
            }

            if (!state.ExtraRollDue)
            {
                break;
            }
        }

        if (!Local.Over)
        {
            await Send(seat, 172, EventContent.FromInt(seat), () => Local.HandOver(seat, seat, 0));
        }
    }

    /// <summary>The room handed on the current turn, whose time ran out: the referee here follows once it has arrived.</summary>
    public async Task HandedOverByRoomAsync()
    {
        var seat = CurrentSeat;
        timedOutAt += 1000;
        Assert.Equal(RefereeRefusal.None, Local.HandOver(seat, seat, timedOutAt));
        sent[seat]++;
        var watcher = WatcherOf(seat);
        await seats[watcher].Until(() => Arrived(watcher), "the room's hand-over of seat " + seat);
    }

    private async Task Send(int seat, byte code, EventContent content, Func<RefereeRefusal> judge)
    {
        Assert.Equal(RefereeRefusal.None, judge());
        sent[seat]++;

        // Everybody else has it once it has reached the next seat in line. Faster than a person, a player may
        // run into the per-connection event rate: what it refuses is sent again.
        var (sender, watcher) = (seats[seat], WatcherOf(seat));
        const string limited = "RaiseEvent:LimitReached";
        while (true)
        {
            await sender.Do(c => c.RaiseEvent(code, content));
            await sender.Until(() => Arrived(watcher) || sender.Failures.Contains(limited), "the event of seat " + seat);
            if (await sender.Read(_ => sender.Failures.Remove(limited)) is false)
            {
                break;
            }
        }

        await seats[watcher].Until(() => Arrived(watcher), "the event of seat " + seat);
    }

    private int WatcherOf(int seat)
    {
        for (var next = (seat + 1) % seats.Count; next != seat; next = (next + 1) % seats.Count)
        {
            if (!NotWatching.Contains(next))
            {
                return next;
            }
        }

        throw new InvalidOperationException("Nobody watches the events of seat " + seat + ".");
    }

    // Whether the watcher has every match event the others sent so far.
    private bool Arrived(int watcher) =>
        seats[watcher].Events.Count(e => e.Code is 50 or 51 or 172 or 178) >= sent.Where((_, s) => s != watcher).Sum();
}
