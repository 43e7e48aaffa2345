namespace Kavarix.Rules;

/// <summary>
/// Everything about a match the rules read and change: where every pawn stands (pawn id = seat × 4 + index),
/// the joints, who stands on each square in order of arrival (the newest last), each seat's progress, whose turn
/// it is and what is due. It changes only through <see cref="MatchRules"/> and the setup operations below.
/// </summary>
public sealed class MatchState
{
    public const int PawnsPerSeat = 4;

    /// <summary>Path index of each pawn; -1 while in its yard.</summary>
    public readonly int[] position;

    /// <summary>The other pawn of each pawn's joint; -1 when not in a joint.</summary>
    public readonly int[] partner;

    /// <summary>The pawn whose arrival formed its joint (and is processed for it).</summary>
    public readonly bool[] mainInJoint;

    /// <summary>Pawn ids on each square, in order of arrival. A pawn on its way is on no square.</summary>
    public readonly List<int>[] squares;

    public readonly int[] slot;
    public readonly int[] finishedPawns;
    public readonly bool[] canEnterHome;
    public readonly SeatStatus[] status;

    /// <summary>Seats that finished, in finishing order (index 0 is first place).</summary>
    public readonly List<int> places = [];

    private readonly Func<int, bool> isPlaying;

    public MatchState(MatchMode mode, IReadOnlyList<int> slots, BoardDefinition? board = null)
    {
        isPlaying = IsPlaying;
        Mode = mode;
        Board = board ?? BoardDefinition.Standard;
        SeatCount = slots.Count;
        slot = [.. slots];
        finishedPawns = new int[SeatCount];
        canEnterHome = new bool[SeatCount];
        status = new SeatStatus[SeatCount];
        var pawns = SeatCount * PawnsPerSeat;
        position = new int[pawns];
        partner = new int[pawns];
        mainInJoint = new bool[pawns];
        Array.Fill(position, -1);
        Array.Fill(partner, -1);
        squares = new List<int>[BoardDefinition.SquareCount];
        for (var i = 0; i < squares.Length; i++)
        {
            squares[i] = new List<int>(4);
        }
    }

    public BoardDefinition Board { get; }

    public MatchMode Mode { get; }

    public int SeatCount { get; }

    public int PawnCount => position.Length;

    /// <summary>Home columns stay locked until the seat's first capture.</summary>
    public bool HomeLocked => Mode is MatchMode.Quick or MatchMode.Master;

    public bool JointsAllowed => Mode != MatchMode.Master;

    /// <summary>Pawns a seat must bring home to finish.</summary>
    public int PawnsToFinish => Mode == MatchMode.Quick ? 1 : PawnsPerSeat;

    /// <summary>The seat whose turn it is; -1 before the first turn.</summary>
    public int CurrentSeat { get; set; } = -1;

    /// <summary>Sixes rolled in a row in the current turn.</summary>
    public int SixesInRow { get; set; }

    /// <summary>Another roll is due when the move under way ends (a six, a capture, a pawn home).</summary>
    public bool ExtraRollDue { get; set; }

    /// <summary>The seat that finished during the move under way (its later arrivals hand out nothing); -1 if none.</summary>
    public int SeatFinishedThisMove { get; set; } = -1;

    /// <summary>Captures so far (a joint sent home counts once).</summary>
    public int Captures { get; set; }

    public static int SeatOf(int pawn) => pawn / PawnsPerSeat;

    public static int IndexOf(int pawn) => pawn % PawnsPerSeat;

    public static int PawnId(int seat, int index) => (seat * PawnsPerSeat) + index;

    /// <summary>The square pawn <paramref name="pawn"/> stands on (or travels to); -1 in its yard.</summary>
    public int SquareOf(int pawn) => position[pawn] < 0 ? -1 : SquareAt(pawn, position[pawn]);

    /// <summary>The square at path index <paramref name="pathIndex"/> of the pawn's path.</summary>
    public int SquareAt(int pawn, int pathIndex) => Board.SquareAt(slot[SeatOf(pawn)], pathIndex);

    public bool IsPlaying(int seat) => status[seat] == SeatStatus.Playing;

    public int PlayingCount()
    {
        var n = 0;
        for (var s = 0; s < SeatCount; s++)
        {
            if (IsPlaying(s))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The next playing seat after <paramref name="seat"/> in turn order, or <paramref name="seat"/> when nobody else plays.</summary>
    public int NextPlayingSeat(int seat) => MatchRules.NextSeat(SeatCount, seat, isPlaying);

    /// <summary>Puts a pawn on path index <paramref name="pathIndex"/> (-1: its yard), newest on its square.</summary>
    public void Place(int pawn, int pathIndex)
    {
        if (position[pawn] >= 0)
        {
            squares[SquareOf(pawn)].Remove(pawn);
        }

        position[pawn] = pathIndex;
        if (pathIndex >= 0)
        {
            squares[SquareOf(pawn)].Add(pawn);
        }
    }

    /// <summary>Links two pawns of one seat into a joint; <paramref name="main"/> handles its arrivals.</summary>
    public void Join(int main, int other)
    {
        partner[main] = other;
        mainInJoint[main] = true;
        partner[other] = main;
        mainInJoint[other] = false;
    }

    internal void Unlink(int pawn)
    {
        if (partner[pawn] is var other and >= 0)
        {
            partner[other] = -1;
            mainInJoint[other] = false;
        }

        partner[pawn] = -1;
        mainInJoint[pawn] = false;
    }

    /// <summary>Sends a pawn (and its joint partner) back to the yard and off its square.</summary>
    internal void SendToYard(int pawn)
    {
        var other = partner[pawn];
        Unlink(pawn);
        Place(pawn, -1);
        if (other >= 0)
        {
            Place(other, -1);
        }
    }
}
