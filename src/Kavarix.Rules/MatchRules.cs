namespace Kavarix.Rules;

/// <summary>
/// The rules of a match over a <see cref="MatchState"/>: which pawn may move a die value, how a computer player
/// rates a move, what a roll and an arrival do (joints, captures, dissolves, home, finish), when a seat's pawns
/// leave the board, and when a match can never change again.
/// </summary>
public static class MatchRules
{
    public const int Six = 6;

    /// <summary>A third six in a row forfeits the turn.</summary>
    public const int SixesThatForfeit = 3;

    /// <summary>Whether pawn <paramref name="pawn"/> may move the die value <paramref name="value"/>.</summary>
    public static bool CanMove(MatchState state, int pawn, int value)
    {
        const int length = BoardDefinition.PathLength;
        var c = state.position[pawn];
        if (c < 0)
        {
            return value == Six;
        }

        var inJoint = state.partner[pawn] >= 0;
        if (inJoint && value % 2 != 0)
        {
            return false;
        }

        var s = SquaresFor(inJoint, value);

        var seat = MatchState.SeatOf(pawn);
        if (c + s < length)
        {
            // A joint may land on an opponent's joint; nothing else may land on a joint.
            var destination = state.squares[state.SquareAt(pawn, c + s)];
            if (destination.Count == 2 && state.partner[destination[0]] >= 0)
            {
                return inJoint && MatchState.SeatOf(destination[0]) != seat;
            }
        }

        for (var i = 1; i <= s; i++)
        {
            if (c + i < length && IsBlockade(state, state.SquareAt(pawn, c + i)))
            {
                return false;
            }
        }

        if (c == length - 1 || c + s > length - 1)
        {
            return false;
        }

        return c + s <= BoardDefinition.LastRingIndex || !state.HomeLocked || state.canEnterHome[seat];
    }

    /// <summary>How good moving <paramref name="pawn"/> by <paramref name="value"/> would be for a computer player; the highest wins.</summary>
    public static int MoveScore(MatchState state, int pawn, int value)
    {
        var c = state.position[pawn];
        if (c < 0)
        {
            return value == Six ? 300 : 0;
        }

        if (state.Mode == MatchMode.Quick && state.CurrentSeat >= 0 && state.canEnterHome[state.CurrentSeat])
        {
            return 500;
        }

        const int length = BoardDefinition.PathLength;
        var target = c + SquaresFor(state.partner[pawn] >= 0, value);
        if (target == length - 1)
        {
            return 1000;
        }

        var here = state.SquareAt(pawn, c);
        var there = state.SquareAt(pawn, Math.Min(target, length - 1));
        var board = state.Board;
        if (!board.IsProtected(here) && board.IsProtected(there))
        {
            return 400;
        }

        var seat = MatchState.SeatOf(pawn);
        var own = false;
        var other = false;
        foreach (var p in state.squares[there])
        {
            own |= MatchState.SeatOf(p) == seat;
            other |= MatchState.SeatOf(p) != seat;
        }

        if (own)
        {
            return 700;
        }

        if (other)
        {
            return 500;
        }

        return board.IsProtected(here) ? -100 : 0;
    }

    /// <summary>Adds the pawns of <paramref name="seat"/> that may move <paramref name="value"/> to <paramref name="legal"/>, in pawn order.</summary>
    public static void LegalMoves(MatchState state, int seat, int value, List<int> legal)
    {
        legal.Clear();
        for (var i = 0; i < MatchState.PawnsPerSeat; i++)
        {
            var pawn = MatchState.PawnId(seat, i);
            if (CanMove(state, pawn, value))
            {
                legal.Add(pawn);
            }
        }
    }

    /// <summary>What happens with the legal pawns <paramref name="legal"/> of a value: no move, the only move, or a choice.</summary>
    public static MoveChoice Choose(MatchState state, IReadOnlyList<int> legal, int value, bool bot)
    {
        if (legal.Count == 2 && state.partner[legal[1]] >= 0)
        {
            // The two movable pawns are one joint: the move is made on its second pawn.
            var last = legal[1];
            return new MoveChoice(MoveChoiceKind.Only, state.mainInJoint[last] ? state.partner[last] : last);
        }

        if (legal.Count == 1)
        {
            return new MoveChoice(MoveChoiceKind.Only, legal[0]);
        }

        if (legal.Count == 0)
        {
            return new MoveChoice(MoveChoiceKind.None);
        }

        if (!bot)
        {
            return new MoveChoice(MoveChoiceKind.PlayerChoice);
        }

        var best = legal[0];
        var bestScore = MoveScore(state, best, value);
        for (var i = 1; i < legal.Count; i++)
        {
            var score = MoveScore(state, legal[i], value);
            if (score > bestScore)
            {
                best = legal[i];
                bestScore = score;
            }
        }

        return new MoveChoice(MoveChoiceKind.BotChoice, best);
    }

    /// <summary>A value reaches the board: counts sixes (a six earns another roll); true when a third six forfeits the turn.</summary>
    public static bool TakeRoll(MatchState state, int value)
    {
        if (value != Six)
        {
            state.SixesInRow = 0;
            state.ExtraRollDue = false;
            return false;
        }

        state.ExtraRollDue = true;
        state.SixesInRow++;
        if (state.SixesInRow != SixesThatForfeit)
        {
            return false;
        }

        state.ExtraRollDue = false;
        return true;
    }

    /// <summary>Squares a pawn travels on the board for a die value: a joint moves half of it.</summary>
    public static int SquaresFor(bool inJoint, int value) => inJoint ? value / 2 : value;

    /// <summary>Squares pawn <paramref name="pawn"/> travels for <paramref name="value"/>: a joint half the value; from the yard to the start.</summary>
    public static int StepsFor(MatchState state, int pawn, int value) =>
        state.position[pawn] < 0 ? 0 : SquaresFor(state.partner[pawn] >= 0, value);

    /// <summary>
    /// Starts a move: the pawn (with its joint partner) leaves its square and takes the path index it will arrive
    /// on. Adds the move lines to <paramref name="effects"/> and the pawns to <paramref name="arrivals"/> in the
    /// order their arrivals are processed (a joint's main pawn first).
    /// </summary>
    public static void StartMove(MatchState state, int pawn, int value, List<MatchEffect>? effects, List<int> arrivals)
    {
        arrivals.Clear();
        state.SeatFinishedThisMove = -1;
        var from = state.position[pawn];
        var to = from < 0 ? 0 : from + StepsFor(state, pawn, value);
        var other = state.partner[pawn];
        if (other >= 0)
        {
            var main = state.mainInJoint[pawn] ? pawn : other;
            arrivals.Add(main);
            arrivals.Add(main == pawn ? other : pawn);
        }
        else
        {
            arrivals.Add(pawn);
        }

        foreach (var p in arrivals)
        {
            effects?.Add(new MatchEffect(MatchEffectKind.Move, MatchState.SeatOf(p), MatchState.IndexOf(p), Value: value, From: from, To: to));
            if (state.position[p] >= 0)
            {
                state.squares[state.SquareOf(p)].Remove(p);
            }

            state.position[p] = to;
        }
    }

    /// <summary>
    /// A pawn's walk has ended: it joins its square, forms or dissolves a joint, captures, and counts home. Only
    /// the device that decides the move (<paramref name="decides"/>: the mover's own device, or every device for a
    /// computer player) counts a pawn home and finishes its seat.
    /// </summary>
    public static ArrivalOutcome Arrive(MatchState state, int pawn, bool decides, List<MatchEffect>? effects)
    {
        var seat = MatchState.SeatOf(pawn);
        var at = state.position[pawn];
        var square = state.SquareOf(pawn);
        var occupants = state.squares[square];
        occupants.Add(pawn);
        effects?.Add(new MatchEffect(MatchEffectKind.Arrive, seat, MatchState.IndexOf(pawn), To: at));
        var onFinish = at == BoardDefinition.PathLength - 1;

        // A seat that finished earlier in this very move has had its turn; later arrivals of the move only join.
        if (state.SeatFinishedThisMove >= 0)
        {
            if (onFinish && state.SeatFinishedThisMove == seat)
            {
                state.finishedPawns[seat]++;
                effects?.Add(new MatchEffect(MatchEffectKind.Home, seat, MatchState.IndexOf(pawn)));
            }

            return ArrivalOutcome.Joined;
        }

        if (state.partner[pawn] >= 0 && !state.mainInJoint[pawn])
        {
            return ArrivalOutcome.Joined;
        }

        var isProtected = state.Board.IsProtected(square);
        var n = occupants.Count;
        if (!isProtected && n >= 2)
        {
            for (var i = n - 2; i >= 0; i--)
            {
                if (i >= occupants.Count)
                {
                    continue;
                }

                var other = occupants[i];
                if (other == pawn)
                {
                    continue;
                }

                var otherSeat = MatchState.SeatOf(other);
                if (otherSeat == seat)
                {
                    // A pawn already in a joint keeps its partner: pairing with it would leave a one-sided link.
                    if (state.JointsAllowed && state.partner[pawn] < 0 && state.partner[other] < 0)
                    {
                        state.Join(pawn, other);
                        effects?.Add(new MatchEffect(MatchEffectKind.Joint, seat, MatchState.IndexOf(pawn), MatchState.IndexOf(other)));
                    }

                    continue;
                }

                var victims = 0;
                foreach (var p in occupants)
                {
                    if (MatchState.SeatOf(p) == otherSeat)
                    {
                        victims++;
                    }
                }

                if (victims == 1 || state.JointsAllowed)
                {
                    state.ExtraRollDue = true;
                    state.canEnterHome[seat] = true;
                    state.Captures++;
                    var victimPartner = state.partner[other];
                    effects?.Add(new MatchEffect(MatchEffectKind.Capture, seat, MatchState.IndexOf(pawn), MatchState.IndexOf(other), otherSeat));
                    if (victimPartner >= 0)
                    {
                        effects?.Add(new MatchEffect(MatchEffectKind.Capture, seat, MatchState.IndexOf(pawn), MatchState.IndexOf(victimPartner), otherSeat));
                    }

                    state.SendToYard(other);
                }
            }
        }

        var dissolving = false;
        if (isProtected && state.partner[pawn] is var jointPartner and >= 0)
        {
            effects?.Add(new MatchEffect(MatchEffectKind.Dissolve, seat, MatchState.IndexOf(pawn), MatchState.IndexOf(jointPartner)));
            state.Unlink(pawn);
            dissolving = true;
        }

        if (decides && onFinish && state.CurrentSeat >= 0)
        {
            var current = state.CurrentSeat;
            state.finishedPawns[current]++;
            effects?.Add(new MatchEffect(MatchEffectKind.Home, seat, MatchState.IndexOf(pawn)));
            if (state.finishedPawns[current] == state.PawnsToFinish)
            {
                state.SeatFinishedThisMove = seat;
                return ArrivalOutcome.SeatDone;
            }

            state.ExtraRollDue = true;
        }

        return dissolving ? ArrivalOutcome.Dissolved : ArrivalOutcome.Settled;
    }

    /// <summary>
    /// Seat <paramref name="seat"/> stops playing (it finished or left). When others play on, its pawns still on
    /// the board leave it, so they can neither block nor be captured any more; pawns at the finish stay there.
    /// Adds the pawns that leave to <paramref name="leaving"/>.
    /// </summary>
    public static void StopPlaying(MatchState state, int seat, SeatStatus status, List<int>? leaving)
    {
        state.status[seat] = status;
        if (status == SeatStatus.Finished)
        {
            state.places.Add(seat);
            if (state.PlayingCount() < 2)
            {
                return;
            }
        }

        for (var i = 0; i < MatchState.PawnsPerSeat; i++)
        {
            var pawn = MatchState.PawnId(seat, i);
            var at = state.position[pawn];
            if (at >= 0 && at != BoardDefinition.PathLength - 1)
            {
                leaving?.Add(pawn);
                state.Unlink(pawn);
                state.Place(pawn, -1);
            }
        }
    }

    /// <summary>
    /// Who plays next when the turn of <paramref name="seat"/> ends: the next seat after it in turn order that
    /// <paramref name="plays"/>, or <paramref name="seat"/> itself when no other does.
    /// </summary>
    public static int NextSeat(int seatCount, int seat, Func<int, bool> plays)
    {
        var s = seat;
        for (var tries = 0; tries < seatCount; tries++)
        {
            s = (s + 1) % seatCount;
            if (plays(s))
            {
                return s;
            }
        }

        return seat;
    }

    /// <summary>No seat still playing has a legal move for any die value: nothing can ever change again.</summary>
    public static bool IsStalled(MatchState state)
    {
        var playing = false;
        for (var seat = 0; seat < state.SeatCount; seat++)
        {
            if (!state.IsPlaying(seat))
            {
                continue;
            }

            playing = true;
            for (var i = 0; i < MatchState.PawnsPerSeat; i++)
            {
                for (var value = 1; value <= Six; value++)
                {
                    if (CanMove(state, MatchState.PawnId(seat, i), value))
                    {
                        return false;
                    }
                }
            }
        }

        return playing;
    }

    /// <summary>
    /// Places of the seats still playing when a match stalls: more pawns home first, then more steps travelled
    /// (a pawn's path index plus one for leaving the yard), then in turn order from <paramref name="fromSeat"/>.
    /// </summary>
    public static List<int> StalledPlaces(MatchState state, int fromSeat)
    {
        var seats = new List<int>();
        for (var k = 0; k < state.SeatCount; k++)
        {
            var seat = (fromSeat + k + state.SeatCount) % state.SeatCount;
            if (state.IsPlaying(seat))
            {
                seats.Add(seat);
            }
        }

        // A stable sort keeps the turn order among equals.
        return [.. seats.OrderByDescending(s => PawnsHome(state, s)).ThenByDescending(s => StepsTravelled(state, s))];
    }

    public static int PawnsHome(MatchState state, int seat)
    {
        var home = 0;
        for (var i = 0; i < MatchState.PawnsPerSeat; i++)
        {
            if (state.position[MatchState.PawnId(seat, i)] == BoardDefinition.PathLength - 1)
            {
                home++;
            }
        }

        return home;
    }

    public static int StepsTravelled(MatchState state, int seat)
    {
        var steps = 0;
        for (var i = 0; i < MatchState.PawnsPerSeat; i++)
        {
            steps += state.position[MatchState.PawnId(seat, i)] + 1;
        }

        return steps;
    }

    private static bool IsBlockade(MatchState state, int square)
    {
        var occupants = state.squares[square];
        return occupants.Count >= 2 && state.partner[occupants[0]] >= 0;
    }
}
