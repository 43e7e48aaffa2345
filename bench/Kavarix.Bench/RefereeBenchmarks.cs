/*
 * Measures the referee by replaying recorded match events. Setup parses one bot script, then has
 * PlayMatch play seeded matches against a live referee and keep each accepted event as a Step. The
 * benchmarks call Judge, which feeds those steps to a fresh referee per match, with or without a
 * record writer. Apply turns a Step into a referee call for both recording and replay, so the two
 * must keep using the same seats, script and referee arguments, or replayed events may be refused.
 */
using BenchmarkDotNet.Attributes;
using Kavarix.Rules;
using Kavarix.Rules.Record;

namespace Kavarix.Bench;

/// <summary>
/// The referee's cost per match event: the rolls, moves, finishes and hand-overs of whole four-seat Classic
/// matches between people (each rolling his own die and taking the best-scored pawn), judged one after the other
/// as the room judges them, the match record written to memory as the server keeps it. Each invocation judges
/// <see cref="Events"/> events, so the mean is the time of one event.
/// </summary>
[MemoryDiagnoser]
public class RefereeBenchmarks
{
    public const int Events = 10_000;

    private static readonly RefereeSeat[] Seats = [new("p0", false), new("p1", false), new("p2", false), new("p3", false)];

    private readonly List<Step[]> matches = [];
    private BotScript script = null!;

    private enum Kind : byte
    {
        Roll,
        Move,
        HandOver,
        Finish,
    }

    [GlobalSetup]
    public void Setup()
    {
        // Fixed seeds make the script and the matches repeatable from run to run. The script must
        // exist before PlayMatch, which hands it to its referee.
        var random = new RulesRandom(11);
        script = BotScript.Parse(BotScript.Generate(random, 20), out _)!;
        var total = 0;
        for (var seed = 1; total < Events; seed++)
        {
            var steps = PlayMatch(seed);
            // The last match is cut short so that the total is exactly Events, the number
            // BenchmarkDotNet divides by: with 9,900 held, a match of 400 steps adds only 100.
            var take = Math.Min(steps.Count, Events - total);
            matches.Add([.. steps.Take(take)]);
            total += take;
        }
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public int JudgeWithTheRecord() => Judge(record: true);

    [Benchmark(OperationsPerInvoke = Events)]
    public int JudgeWithoutTheRecord() => Judge(record: false);

    private int Judge(bool record)
    {
        var refused = 0;
        foreach (var steps in matches)
        {
            using var stream = new MemoryStream();
            // A null writer is fine in a using declaration. The writer is disposed before the
            // stream, as usings unwind in reverse order.
            using var writer = record ? new MatchRecordWriter(stream) : null;
            var referee = new MatchReferee(MatchMode.Classic, Seats, script, 20, writer);
            referee.Start(0, 0);
            foreach (var step in steps)
            {
                refused += Apply(referee, step) == RefereeRefusal.None ? 0 : 1;
            }
        }

        // Returning the count makes the result observable, so the judging cannot be optimised away
        // as unused.
        return refused;
    }

    private static RefereeRefusal Apply(MatchReferee referee, Step s) => s.Kind switch
    {
        Kind.Roll => referee.Roll(s.Seat, s.Seat, s.Value, 0),
        Kind.Move => referee.Move(s.Seat, s.Seat, s.Pawn, s.Value, 0),
        Kind.HandOver => referee.HandOver(s.Seat, s.Seat, 0),
        _ => referee.Finish(s.Seat, Seats[s.Seat].Id, 0),
    };

    // The events of one match as the people's devices send them.
    private List<Step> PlayMatch(int seed)
    {
        var random = new RulesRandom(seed);
        var dice = Seats.Select(_ => LocalDie.Create(random)).ToArray();
        var referee = new MatchReferee(MatchMode.Classic, Seats, script, 20);
        referee.Start(0, 0);
        // Read again after each Send, so the loop relies on the referee updating this same object
        // in place.
        var state = referee.State;
        var steps = new List<Step>();
        var legal = new List<int>();
        void Send(Step step)
        {
            steps.Add(step);
            if (Apply(referee, step) != RefereeRefusal.None)
            {
                throw new InvalidOperationException("an honest event was refused: " + step);
            }
        }

        while (!referee.Over)
        {
            var seat = state.CurrentSeat;
            while (true)
            {
                var value = dice[seat].Roll(random);
                Send(new Step(Kind.Roll, seat, 0, value));
                // The six that reaches the forfeit limit ends the turn without a move; only the
                // hand-over follows.
                if (value == MatchRules.Six && state.SixesInRow == MatchRules.SixesThatForfeit)
                {
                    break;
                }

                MatchRules.LegalMoves(state, seat, value, legal);
                if (legal.Count == 0)
                {
                    break;
                }

                var pawn = MatchRules.Choose(state, legal, value, bot: true).Pawn;
                Send(new Step(Kind.Move, seat, MatchState.IndexOf(pawn), value));
                // Checked before the extra roll, so a seat whose move ended its play reports its
                // finish and does not roll again.
                if (!state.IsPlaying(seat))
                {
                    Send(new Step(Kind.Finish, seat, 0, 0));
                    break;
                }

                if (!state.ExtraRollDue)
                {
                    break;
                }
            }

            // Finish may have ended the match, and then no hand-over is sent.
            if (!referee.Over)
            {
                Send(new Step(Kind.HandOver, seat, 0, 0));
            }
        }

        return steps;
    }

    private readonly record struct Step(Kind Kind, int Seat, int Pawn, int Value);
}
