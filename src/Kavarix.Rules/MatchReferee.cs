using Kavarix.Rules.Record;

namespace Kavarix.Rules;

/// <summary>
/// Follows an online match beside the devices and says whether each of a person's match events is one the rules
/// allow: his roll when a roll is due, a move that is legal for that roll, the hand-over when his turn is over (or
/// its time ran out), his finish once he has finished. Bots send nothing: their turns are played here from the
/// shared bot script, as every device plays them. Its places are the match's result. What it sees is written
/// to a match record, line for line as a device that watched the match writes it.
/// </summary>
public sealed class MatchReferee
{
    /// <summary>What a device's clock and the network may take off the turn time before a timed-out hand-over counts as early.</summary>
    public const double TurnTimeSlack = 2;

    /// <summary>
    /// Seconds every device waits from its match scene's start for the others to say they are ready (event 179) before
    /// it departs those that did not: the game's <c>GameGUIController.ReadyTimeLimit</c>.
    /// </summary>
    public const double ReadySeconds = 30;

    /// <summary>
    /// What a device's clock and the network may take off the ready wait. A device's wait starts when its scene
    /// opens, after the start has passed the server (the master's a moment after he sends it); so an honest device
    /// acts after its wait no sooner than this before the referee's own wait runs out.
    /// </summary>
    public const double ReadySlack = 2;

    private readonly List<int> legal = new(4);
    private readonly List<int> arrivals = new(2);
    private readonly List<MatchEffect> effects = new(16);
    private readonly List<int> leaving = new(4);
    private readonly int[] leavingFrom = new int[MatchState.PawnsPerSeat];
    private readonly RefereeSeat[] seats;
    private readonly bool[] announced;
    private readonly bool[] gone;
    private readonly bool[] ready;
    private readonly BotScript script;
    private readonly MatchRecordWriter? record;
    private readonly double turnSeconds;
    private int botCounter;
    private Phase phase = Phase.NotStarted;
    private int rolled;
    private double turnClock;
    private double now;
    private double readyUntil;

    /// <param name="seats">The seats in seat-index order.</param>
    /// <param name="turnSeconds">A person's time for each step of his turn; a hand-over with a step still due is allowed once it has passed.</param>
    public MatchReferee(MatchMode mode, IReadOnlyList<RefereeSeat> seats, BotScript script, double turnSeconds, MatchRecordWriter? record = null)
    {
        this.seats = [.. seats];
        this.script = script;
        this.turnSeconds = turnSeconds;
        this.record = record;
        announced = new bool[seats.Count];
        gone = new bool[seats.Count];
        ready = new bool[seats.Count];
        State = new MatchState(mode, MatchRunner.SlotsFor(seats.Count));
    }

    private enum Phase
    {
        NotStarted,
        ReadyWait,
        RollDue,
        MoveDue,
        TurnOver,
        Over,
    }

    public MatchState State { get; }

    public IReadOnlyList<RefereeSeat> Seats => seats;

    public bool Over => phase == Phase.Over;

    /// <summary>The devices are still waiting for each other to say they are ready; no turn has begun.</summary>
    public bool Waiting => phase == Phase.ReadyWait;

    /// <summary>The seat holding the turn must roll (false while the ready wait lasts, a move or the hand-over is due, or the match is over).</summary>
    public bool RollDue => phase == Phase.RollDue;

    /// <summary>The seat holding the turn has rolled <see cref="Rolled"/> and must move a pawn by it.</summary>
    public bool MoveDue => phase == Phase.MoveDue;

    /// <summary>The value the current seat rolled last.</summary>
    public int Rolled => rolled;

    /// <summary>When the current turn, or its last roll or move, began (match seconds): its step's time runs from here.</summary>
    public double TurnClock => turnClock;

    /// <summary>How far the bots have read the shared bot script (the devices' bot counter).</summary>
    public int BotCounter => botCounter;

    /// <summary>Every person left the room before the match ended; the match ended there, unfinished.</summary>
    public bool Abandoned { get; private set; }

    /// <summary>The place the referee gave seat <paramref name="seat"/> (1 = first), or 0 while it has none.</summary>
    public int PlaceOf(int seat)
    {
        var index = State.places.IndexOf(seat);
        return index < 0 ? 0 : index + 1;
    }

    public int SeatOf(string id) => Array.FindIndex(seats, s => s.Id == id);

    /// <summary>The match starts with the turn of <paramref name="firstSeat"/> (the room's "fp", kept within the seats).</summary>
    public void Start(int firstSeat, double time)
    {
        if (phase != Phase.NotStarted)
        {
            return;
        }

        now = time;
        State.CurrentSeat = Math.Clamp(firstSeat, 0, seats.Length - 1);
        BeginTurns(-1);
    }

    /// <summary>
    /// The match starts as the devices start it: each waits until every person's device said it is ready
    /// (<see cref="Ready"/>), at most <paramref name="readySeconds"/>, then departs those that did not and plays on.
    /// </summary>
    public void StartAfterReadyWait(int firstSeat, double time, double readySeconds)
    {
        if (phase != Phase.NotStarted)
        {
            return;
        }

        now = time;
        readyUntil = time + readySeconds - ReadySlack;
        State.CurrentSeat = Math.Clamp(firstSeat, 0, seats.Length - 1);
        phase = Phase.ReadyWait;
        BeginWhenAllReady();
    }

    /// <summary>Event 179: the device of person <paramref name="seat"/> is ready. Once every person is, the turns begin.</summary>
    public void Ready(int seat, double time)
    {
        if (phase != Phase.ReadyWait || seat < 0 || seat >= seats.Length || seats[seat].Bot)
        {
            return;
        }

        now = time;
        ready[seat] = true;
        BeginWhenAllReady();
    }

    /// <summary>
    /// A device acts at <paramref name="time"/>: if its ready wait may have run out by then, it departed every person
    /// not ready, and so does the referee. False while the wait lasts for every honest device.
    /// </summary>
    public bool EndReadyWait(double time)
    {
        if (phase != Phase.ReadyWait)
        {
            return true;
        }

        if (time < readyUntil)
        {
            return false;
        }

        now = time;
        for (var seat = 0; seat < seats.Length; seat++)
        {
            if (!seats[seat].Bot && !ready[seat] && State.IsPlaying(seat))
            {
                Depart(seat);
            }
        }

        BeginWhenAllReady();
        return true;
    }

    /// <summary>Event 50 of <paramref name="sender"/>'s device: seat <paramref name="seat"/> rolled <paramref name="value"/>.</summary>
    public RefereeRefusal Roll(int sender, int seat, int value, double time)
    {
        if (Check(sender, seat, time) is var refusal and not RefereeRefusal.None)
        {
            return refusal;
        }

        if (value is < 1 or > MatchRules.Six)
        {
            return RefereeRefusal.Malformed;
        }

        if (phase != Phase.RollDue)
        {
            return RefereeRefusal.RollNotDue;
        }

        now = time;
        turnClock = time;
        rolled = value;
        Write(new MatchEffect(MatchEffectKind.Roll, seat, Value: value));
        if (MatchRules.TakeRoll(State, value))
        {
            Write(new MatchEffect(MatchEffectKind.Forfeit, seat));
            phase = Phase.TurnOver;
            return RefereeRefusal.None;
        }

        MatchRules.LegalMoves(State, seat, value, legal);
        phase = legal.Count == 0 ? Phase.TurnOver : Phase.MoveDue;
        return RefereeRefusal.None;
    }

    /// <summary>Event 51: seat <paramref name="seat"/> moves its pawn <paramref name="pawnIndex"/> by <paramref name="value"/>.</summary>
    public RefereeRefusal Move(int sender, int seat, int pawnIndex, int value, double time)
    {
        if (Check(sender, seat, time) is var refusal and not RefereeRefusal.None)
        {
            return refusal;
        }

        if (pawnIndex is < 0 or >= MatchState.PawnsPerSeat || value is < 1 or > MatchRules.Six)
        {
            return RefereeRefusal.Malformed;
        }

        var pawn = MatchState.PawnId(seat, pawnIndex);
        if (phase != Phase.MoveDue || value != rolled || !MatchRules.CanMove(State, pawn, value))
        {
            return RefereeRefusal.IllegalMove;
        }

        now = time;
        turnClock = time;
        var done = MakeMove(pawn, value);
        if (phase != Phase.Over)
        {
            phase = done || !State.ExtraRollDue ? Phase.TurnOver : Phase.RollDue;
        }

        return RefereeRefusal.None;
    }

    /// <summary>Event 172: the device of seat <paramref name="seat"/> hands the turn on.</summary>
    public RefereeRefusal HandOver(int sender, int seat, double time)
    {
        if (Check(sender, seat, time) is var refusal and not RefereeRefusal.None)
        {
            return refusal;
        }

        var timedOut = phase is Phase.RollDue or Phase.MoveDue && time - turnClock >= turnSeconds - TurnTimeSlack;
        if (phase != Phase.TurnOver && !timedOut)
        {
            return RefereeRefusal.HandOverTooEarly;
        }

        now = time;
        if (phase != Phase.TurnOver)
        {
            // Only the device whose time ran out writes it; the record follows that device.
            Write(new MatchEffect(MatchEffectKind.Timeout, seat));
        }

        BeginTurns(-1, State.NextPlayingSeat(seat));
        return RefereeRefusal.None;
    }

    /// <summary>Event 178: the device of <paramref name="sender"/> says its player (id <paramref name="id"/>) has finished.</summary>
    public RefereeRefusal Finish(int sender, string id, double time)
    {
        if (phase == Phase.ReadyWait && !EndReadyWait(time))
        {
            return RefereeRefusal.ReadyWaitNotOver;
        }

        var seat = SeatOf(id);
        if (phase == Phase.NotStarted || seat < 0 || seat != sender || seats[seat].Bot)
        {
            return RefereeRefusal.WrongSender;
        }

        // The last seat left playing is placed when the match ends; its device says so too.
        if (State.status[seat] != SeatStatus.Finished || announced[seat])
        {
            return RefereeRefusal.FalseFinish;
        }

        now = time;
        announced[seat] = true;
        return RefereeRefusal.None;
    }

    /// <summary>Seat <paramref name="seat"/> left the room: its pawns leave the board and the turn moves on if it was his.</summary>
    public void Leave(int seat, double time)
    {
        if (phase is Phase.NotStarted or Phase.Over)
        {
            return;
        }

        gone[seat] = true;
        if (NobodyLeft())
        {
            // Nobody is left to play or to watch: the bots do not play on for nobody.
            Abandoned = true;
            phase = Phase.Over;
            return;
        }

        if (!State.IsPlaying(seat))
        {
            return;
        }

        now = time;
        if (phase == Phase.ReadyWait)
        {
            Depart(seat);
            BeginWhenAllReady();
            return;
        }

        MatchRules.StopPlaying(State, seat, SeatStatus.Left, null);
        var leave = new MatchEffect(MatchEffectKind.Leave, seat);
        if (State.CurrentSeat == seat && State.PlayingCount() >= 2)
        {
            // The next turn is given first, as the devices do.
            BeginTurns(seat, State.NextPlayingSeat(seat));
            return;
        }

        Write(leave);
        if (State.PlayingCount() < 2)
        {
            End();
        }
    }

    // A seat departs during the ready wait: no turn has begun, so the first one passes it by without a turn line.
    private void Depart(int seat)
    {
        MatchRules.StopPlaying(State, seat, SeatStatus.Left, null);
        Write(new MatchEffect(MatchEffectKind.Leave, seat));
        if (State.CurrentSeat == seat && State.PlayingCount() >= 2)
        {
            State.CurrentSeat = State.NextPlayingSeat(seat);
        }
    }

    // The ready wait ends once every person still playing is ready: the match is over if too few are left.
    private void BeginWhenAllReady()
    {
        for (var seat = 0; seat < seats.Length; seat++)
        {
            if (!seats[seat].Bot && !ready[seat] && State.IsPlaying(seat))
            {
                return;
            }
        }

        if (State.PlayingCount() < 2)
        {
            End();
            return;
        }

        BeginTurns(-1);
    }

    private bool NobodyLeft()
    {
        for (var s = 0; s < seats.Length; s++)
        {
            if (!seats[s].Bot && !gone[s])
            {
                return false;
            }
        }

        return true;
    }

    private RefereeRefusal Check(int sender, int seat, double time)
    {
        if (phase == Phase.ReadyWait && !EndReadyWait(time))
        {
            return RefereeRefusal.ReadyWaitNotOver;
        }

        if (phase == Phase.NotStarted || seat < 0 || seat >= seats.Length || seat != sender || seats[seat].Bot)
        {
            return RefereeRefusal.WrongSender;
        }

        if (phase == Phase.Over)
        {
            return RefereeRefusal.MatchOver;
        }

        return State.CurrentSeat == seat ? RefereeRefusal.None : RefereeRefusal.OutOfTurn;
    }

    // Gives turns from the current seat (or `next`) on, playing bots' turns here, until a person's turn or the end.
    private void BeginTurns(int leftSeat, int next = -1)
    {
        var state = State;
        if (next >= 0)
        {
            state.CurrentSeat = next;
        }

        while (true)
        {
            if (state.PlayingCount() < 2)
            {
                WriteLeft(ref leftSeat);
                End();
                return;
            }

            if (MatchRules.IsStalled(state))
            {
                WriteLeft(ref leftSeat);
                var order = MatchRules.StalledPlaces(state, state.CurrentSeat);
                if (record is not null)
                {
                    MatchRecordLines.WriteOrder(record, "stalled", order, now);
                }

                foreach (var seat in order)
                {
                    MatchRules.StopPlaying(state, seat, SeatStatus.Finished, null);
                    Write(new MatchEffect(MatchEffectKind.Finish, seat, Value: state.places.Count));
                }

                WriteEnd();
                return;
            }

            var current = state.CurrentSeat;
            Write(new MatchEffect(MatchEffectKind.Turn, current));
            record?.Flush();
            WriteLeft(ref leftSeat);
            state.SixesInRow = 0;
            state.ExtraRollDue = false;
            turnClock = now;
            if (!seats[current].Bot)
            {
                phase = Phase.RollDue;
                return;
            }

            PlayBotTurn(current);
            if (phase == Phase.Over)
            {
                return;
            }

            state.CurrentSeat = state.NextPlayingSeat(current);
        }
    }

    private void WriteLeft(ref int leftSeat)
    {
        if (leftSeat >= 0)
        {
            Write(new MatchEffect(MatchEffectKind.Leave, leftSeat));
            leftSeat = -1;
        }
    }

    // A bot's turn as every device plays it: rolls from the script through the shared counter, the best-scored pawn.
    private void PlayBotTurn(int seat)
    {
        var state = State;
        while (true)
        {
            botCounter++;
            var value = script.ValueAt(botCounter);
            state.ExtraRollDue = false;
            Write(new MatchEffect(MatchEffectKind.Roll, seat, Value: value));
            if (MatchRules.TakeRoll(state, value))
            {
                Write(new MatchEffect(MatchEffectKind.Forfeit, seat));
                return;
            }

            MatchRules.LegalMoves(state, seat, value, legal);
            var choice = MatchRules.Choose(state, legal, value, bot: true);
            if (choice.Kind == MoveChoiceKind.None)
            {
                return;
            }

            if (choice.Kind == MoveChoiceKind.BotChoice)
            {
                // The scripted thinking time advances the script.
                botCounter++;
            }

            var done = MakeMove(choice.Pawn, value);
            if (done || !state.ExtraRollDue)
            {
                return;
            }
        }
    }

    // Moves a pawn (with its joint) and processes its arrivals; true when its seat finished.
    private bool MakeMove(int pawn, int value)
    {
        var state = State;
        effects.Clear();
        MatchRules.StartMove(state, pawn, value, effects, arrivals);
        WriteEffects();
        var finisher = -1;
        foreach (var p in arrivals)
        {
            if (MatchRules.Arrive(state, p, decides: true, effects) == ArrivalOutcome.SeatDone)
            {
                finisher = MatchState.SeatOf(p);
            }

            WriteEffects();
        }

        if (finisher < 0)
        {
            return false;
        }

        // The deciding device tells the finish once the whole move has landed (a joint's second pawn too).
        SeatFinished(finisher, value);
        if (state.PlayingCount() < 2)
        {
            End();
        }

        return true;
    }

    // A seat has all its pawns home: it takes the next place, and its pawns still out leave the board.
    private void SeatFinished(int seat, int value)
    {
        var state = State;
        for (var i = 0; i < MatchState.PawnsPerSeat; i++)
        {
            leavingFrom[i] = state.position[MatchState.PawnId(seat, i)];
        }

        leaving.Clear();
        MatchRules.StopPlaying(state, seat, SeatStatus.Finished, leaving);
        Write(new MatchEffect(MatchEffectKind.Finish, seat, Value: state.places.Count));
        foreach (var p in leaving)
        {
            var index = MatchState.IndexOf(p);
            Write(new MatchEffect(MatchEffectKind.Move, seat, index, Value: value, From: leavingFrom[index], To: -1));
        }
    }

    // The match is over: the seat still playing (if any) takes the last place.
    private void End()
    {
        if (phase == Phase.Over)
        {
            return;
        }

        var state = State;
        for (var seat = 0; seat < seats.Length; seat++)
        {
            if (state.IsPlaying(seat))
            {
                MatchRules.StopPlaying(state, seat, SeatStatus.Finished, null);

                // A person's device writes his place; for a bot the devices only list it.
                if (!seats[seat].Bot)
                {
                    Write(new MatchEffect(MatchEffectKind.Finish, seat, Value: state.places.Count));
                }
            }
        }

        WriteEnd();
    }

    private void WriteEnd()
    {
        phase = Phase.Over;
        if (record is not null)
        {
            MatchRecordLines.WriteOrder(record, "end", State.places, now);
        }

        record?.Flush();
    }

    private void WriteEffects()
    {
        if (record is not null)
        {
            foreach (var effect in effects)
            {
                MatchRecordLines.Write(record, effect, now);
            }
        }

        effects.Clear();
    }

    private void Write(MatchEffect effect)
    {
        if (record is not null)
        {
            MatchRecordLines.Write(record, effect, now);
        }
    }
}
