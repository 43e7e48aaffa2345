namespace Kavarix.Rules;

/// <summary>
/// The cross-shaped board as data: its squares, which of them are protected, and the path each seat slot's pawns
/// walk. Squares are numbered: the 52 ring squares in the direction of play (ring index 13·s is slot s's start),
/// then each slot's five home-column squares, then the four finish squares.
/// </summary>
public sealed class BoardDefinition
{
    public const int Slots = 4;
    public const int RingLength = 52;
    public const int HomeColumnLength = 5;

    /// <summary>Squares of every path: 51 ring squares, the 5 of the home column and the finish.</summary>
    public const int PathLength = 57;

    /// <summary>Ring index of a slot's start square is <c>slot × SlotRingOffset</c>.</summary>
    public const int SlotRingOffset = 13;

    /// <summary>Path index of the star square, eight squares after the start.</summary>
    public const int StarIndex = 8;

    /// <summary>The last path index still on the ring; beyond it lies the home column.</summary>
    public const int LastRingIndex = PathLength - 7;

    public const int SquareCount = RingLength + (Slots * HomeColumnLength) + Slots;

    /// <summary>
    /// Finish squares are protected: a joint that reaches home dissolves there and both of its pawns count,
    /// and nobody is captured in the centre.
    /// </summary>
    public const bool FinishSquaresProtected = true;

    private readonly int[][] paths;
    private readonly bool[] protectedSquares;

    private BoardDefinition()
    {
        protectedSquares = new bool[SquareCount];
        for (var ring = 0; ring < RingLength; ring++)
        {
            protectedSquares[ring] = IsProtectedRing(ring);
        }

        paths = new int[Slots][];
        for (var slot = 0; slot < Slots; slot++)
        {
            var path = new int[PathLength];
            for (var i = 0; i <= LastRingIndex; i++)
            {
                path[i] = RingIndexOf(slot, i);
            }

            for (var i = 0; i < HomeColumnLength; i++)
            {
                path[PathLength - 6 + i] = HomeSquare(slot, i);
            }

            path[PathLength - 1] = FinishSquare(slot);
            protectedSquares[FinishSquare(slot)] = FinishSquaresProtected;
            paths[slot] = path;
        }
    }

    /// <summary>The one board every match is played on.</summary>
    public static BoardDefinition Standard { get; } = new();

    /// <summary>The squares slot <paramref name="slot"/>'s pawns visit, start first, finish last.</summary>
    public IReadOnlyList<int> PathOf(int slot) => paths[slot];

    /// <summary>The square at path index <paramref name="pathIndex"/> of slot <paramref name="slot"/>.</summary>
    public int SquareAt(int slot, int pathIndex) => paths[slot][pathIndex];

    /// <summary>A pawn that ends its move on a protected square captures nobody, and a joint ending there dissolves.</summary>
    public bool IsProtected(int square) => protectedSquares[square];

    /// <summary>Ring index of slot <paramref name="slot"/>'s start square.</summary>
    public static int StartRingIndex(int slot) => slot * SlotRingOffset;

    /// <summary>Whether ring square <paramref name="ringIndex"/> is protected (a start or a star square).</summary>
    public static bool IsProtectedRing(int ringIndex) =>
        ringIndex % SlotRingOffset == 0 || ringIndex % SlotRingOffset == StarIndex;

    /// <summary>The ring index of a slot's path index, or -1 when that index lies in the home column or is the finish.</summary>
    public static int RingIndexOf(int slot, int pathIndex) =>
        pathIndex <= LastRingIndex ? (StartRingIndex(slot) + pathIndex) % RingLength : -1;

    /// <summary>Square number of home-column square <paramref name="i"/> (entry first) of a slot.</summary>
    public static int HomeSquare(int slot, int i) => RingLength + (slot * HomeColumnLength) + i;

    /// <summary>Square number of a slot's finish square.</summary>
    public static int FinishSquare(int slot) => RingLength + (Slots * HomeColumnLength) + slot;

    /// <summary>The slot whose path ends on <paramref name="square"/>, or -1 when it is no finish square.</summary>
    public static int SlotOfFinish(int square)
    {
        var slot = square - FinishSquare(0);
        return slot is >= 0 and < Slots ? slot : -1;
    }
}
