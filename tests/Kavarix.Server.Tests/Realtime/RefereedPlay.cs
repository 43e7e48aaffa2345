using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// Plays a whole match between people over the room service, each player's connection sending its own device's
/// events: its ready (179), its rolls (its own die), the best-scored pawn's move, its finish and its hand-overs. A
/// local referee follows along to know what is due; a player sends only once the event before has reached him.
/// </summary>
public static class RefereedPlay
{
    /// <summary>
    /// Plays to the end from seat 0; the seats (indices into <paramref name="seats"/>) by place. The device of seat
    /// <paramref name="absent"/> never opens the match: the others play on without it once their ready wait is over.
    /// The device of seat <paramref name="late"/> says it is ready only once the others have heard each other.
    /// </summary>
    public static async Task<IReadOnlyList<int>> PlayAsync(IReadOnlyList<TestPlayer> seats, MatchMode mode, BotScript script, int seed, int absent = -1, int late = -1)
    {
        var random = new RulesRandom(seed);
        var dice = seats.Select(_ => LocalDie.Create(random)).ToArray();
        var local = new MatchReferee(mode, [.. seats.Select(s => new RefereeSeat(s.UserId, false))], script, 20);
        local.StartAfterReadyWait(0, 0, 0);
        var ready = new List<int>();
        async Task ReadyAsync(IEnumerable<int> batch)
        {
            foreach (var seat in batch)
            {
                await seats[seat].Do(c => c.RaiseEvent(179, EventContent.FromInt(0)));
                local.Ready(seat, 0);
                ready.Add(seat);
            }

            for (var seat = 0; seat < seats.Count; seat++)
            {
                var (player, heard) = (seats[seat], ready.Count(s => s != seat));
                await player.Until(() => player.Events.Count(e => e.Code == 179) == heard, "the others ready");
            }
        }

        await ReadyAsync(Enumerable.Range(0, seats.Count).Where(s => s != absent && s != late));
        if (late >= 0)
        {
            await ReadyAsync([late]);
        }

        // The wait is over on every device: whoever did not say he is ready is departed.
        Assert.True(local.EndReadyWait(0));
        var state = local.State;
        var legal = new List<int>();
        var sent = new int[seats.Count];
        async Task Send(int seat, byte code, EventContent content, Func<RefereeRefusal> judge)
        {
            Assert.Equal(RefereeRefusal.None, judge());
            sent[seat]++;

            // Everybody else has it once it has reached the next seat in line. Faster than a person, a player may
            // run into the per-connection event rate: what it refuses is sent again.
            var (sender, other) = (seats[seat], seats[(seat + 1) % seats.Count]);
            bool Arrived() => other.Events.Count(e => e.Code is 50 or 51 or 172 or 178) >= Received(sent, (seat + 1) % seats.Count);
            const string limited = "RaiseEvent:LimitReached";
            while (true)
            {
                await sender.Do(c => c.RaiseEvent(code, content));
                await sender.Until(() => Arrived() || sender.Failures.Contains(limited), "the event of seat " + seat);
                if (await sender.Read(_ => sender.Failures.Remove(limited)) is false)
                {
                    break;
                }
            }

            await other.Until(Arrived, "the event of seat " + seat);
        }

        for (var turn = 0; turn < 10_000 && !local.Over; turn++)
        {
            var seat = state.CurrentSeat;
            while (true)
            {
                var value = dice[seat].Roll(random);
                await Send(seat, 50, EventContent.FromText($"{value};{seat}"), () => local.Roll(seat, seat, value, 0));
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
                await Send(seat, 51, EventContent.FromText($"{pawn};{seat};{value}"), () => local.Move(seat, seat, pawn, value, 0));
                if (!state.IsPlaying(seat))
                {
                    await Send(seat, 178, EventContent.FromText(seats[seat].UserId), () => local.Finish(seat, seats[seat].UserId, 0));
                    break;
                }

                if (!state.ExtraRollDue)
                {
                    break;
                }
            }

            if (!local.Over)
            {
                await Send(seat, 172, EventContent.FromInt(seat), () => local.HandOver(seat, seat, 0));
            }
        }

        Assert.True(local.Over);
        return [.. state.places];
    }

    // What seat `receiver` has been sent by all the others so far.
    private static int Received(int[] sent, int receiver) => sent.Where((_, s) => s != receiver).Sum();
}
