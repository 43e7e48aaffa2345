namespace Kavarix.Rules;

/// <summary>
/// Plays a whole match on the rules alone, as the game scene plays one against the computer: computer players roll
/// from the bot script and choose by the move scores; the local seat (if any) rolls the local die and, given a
/// choice, takes the best-scored pawn. Every turn, roll, move and arrival can be collected as effects.
/// </summary>
public sealed class MatchRunner
{
    private readonly List<int> legal = new(4);
    private readonly List<int> arrivals = new(2);
    private readonly BotScript script;
    private readonly RulesRandom random;
    private readonly int localSeat;
    private int botCounter;
    private int turns;

    /// <param name="localSeat">The seat played with the local die, or -1 for computer players on every seat.</param>
    public MatchRunner(MatchState state, BotScript script, RulesRandom random, int localSeat = -1)
    {
        State = state;
        this.script = script;
        this.random = random;
        this.localSeat = localSeat;
        LocalDie = LocalDie.Create(random);
    }

    /// <summary>Turns after which a match that has not ended counts as never ending.</summary>
    public int MaxTurns { get; init; } = 20_000;

    public MatchState State { get; }

    public LocalDie LocalDie { get; }

    /// <summary>Two to four seats in slots 0-3 (two seats sit diagonally, in slots 0 and 2).</summary>
    public static int[] SlotsFor(int seats) => seats == 2 ? [0, 2] : [.. Enumerable.Range(0, seats)];

    /// <summary>A match with a new bot script from <paramref name="seed"/>, as the offline game starts one.</summary>
    public static MatchRunner Create(MatchMode mode, int seats, int seed, int localSeat = -1, float turnSeconds = 20f)
    {
        var random = new RulesRandom(seed);
        var script = BotScript.Parse(BotScript.Generate(random, turnSeconds), out _)!;
        var state = new MatchState(mode, SlotsFor(seats)) { CurrentSeat = random.Range(0, seats) };
        return new MatchRunner(state, script, random, localSeat);
    }

    /// <summary>Plays from the current seat's turn to the end; <paramref name="effects"/> collects what happened.</summary>
    public MatchResult Play(List<MatchEffect>? effects = null)
    {
        var state = State;
        if (state.CurrentSeat < 0)
        {
            state.CurrentSeat = 0;
        }

        var stalled = false;
        while (state.PlayingCount() >= 2 && turns < MaxTurns)
        {
            if (MatchRules.IsStalled(state))
            {
                stalled = true;
                var order = MatchRules.StalledPlaces(state, state.CurrentSeat);
                effects?.Add(new MatchEffect(MatchEffectKind.Stalled, state.CurrentSeat));
                foreach (var seat in order)
                {
                    MatchRules.StopPlaying(state, seat, SeatStatus.Finished, null);
                    effects?.Add(new MatchEffect(MatchEffectKind.Finish, seat, Value: state.places.Count));
                }

                break;
            }

            turns++;
            PlayTurn(state.CurrentSeat, effects);
            if (state.PlayingCount() >= 2)
            {
                state.CurrentSeat = state.NextPlayingSeat(state.CurrentSeat);
            }
        }

        var ended = state.PlayingCount() < 2 || stalled;
        for (var seat = 0; seat < state.SeatCount && ended; seat++)
        {
            if (state.IsPlaying(seat))
            {
                MatchRules.StopPlaying(state, seat, SeatStatus.Finished, null);
            }
        }

        effects?.Add(new MatchEffect(MatchEffectKind.End, -1));
        return new MatchResult([.. state.places], turns, state.Captures, ended, stalled);
    }

    private void PlayTurn(int seat, List<MatchEffect>? effects)
    {
        var state = State;
        var bot = seat != localSeat;
        effects?.Add(new MatchEffect(MatchEffectKind.Turn, seat));
        state.SixesInRow = 0;
        while (true)
        {
            int value;
            if (bot)
            {
                botCounter++;
                value = script.ValueAt(botCounter);
            }
            else
            {
                value = LocalDie.Roll(random);
            }

            state.ExtraRollDue = false;
            effects?.Add(new MatchEffect(MatchEffectKind.Roll, seat, Value: value));
            if (MatchRules.TakeRoll(state, value))
            {
                effects?.Add(new MatchEffect(MatchEffectKind.Forfeit, seat));
                return;
            }

            MatchRules.LegalMoves(state, seat, value, legal);
            var choice = MatchRules.Choose(state, legal, value, bot: true);
            if (choice.Kind == MoveChoiceKind.None)
            {
                return;
            }

            if (choice.Kind == MoveChoiceKind.BotChoice && bot)
            {
                // A computer player's choice takes a scripted thinking time, which advances the script.
                botCounter++;
            }

            var outcome = Move(choice.Pawn, value, effects);
            if (outcome == ArrivalOutcome.SeatDone || !state.ExtraRollDue)
            {
                return;
            }
        }
    }

    private ArrivalOutcome Move(int pawn, int value, List<MatchEffect>? effects)
    {
        var state = State;
        MatchRules.StartMove(state, pawn, value, effects, arrivals);
        var last = ArrivalOutcome.Joined;
        foreach (var p in arrivals)
        {
            var outcome = MatchRules.Arrive(state, p, decides: true, effects);
            if (outcome == ArrivalOutcome.SeatDone)
            {
                var seat = MatchState.SeatOf(p);
                MatchRules.StopPlaying(state, seat, SeatStatus.Finished, null);
                effects?.Add(new MatchEffect(MatchEffectKind.Finish, seat, Value: state.places.Count));
                last = outcome;
            }
            else if (outcome == ArrivalOutcome.Settled && last != ArrivalOutcome.SeatDone)
            {
                last = outcome;
            }
        }

        return last;
    }
}
