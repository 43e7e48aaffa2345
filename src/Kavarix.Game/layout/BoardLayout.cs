using System.Numerics;
using Kavarix.Rules;

namespace Kavarix.Game.Layout;

/// <summary>
/// Where the cross-shaped 15×15 board's squares sit on the screen; the squares themselves, the protected ones
/// and the paths are the rules' <see cref="BoardDefinition"/>. Slot 0 is the bottom-left yard; slots follow
/// clockwise. Positions are in board units (one unit = one cell) with the origin at the board's top-left corner
/// and y pointing down.
/// </summary>
public static class BoardLayout
{
    public const int GridCells = 15;
    public const int RingLength = BoardDefinition.RingLength;
    public const int HomeColumnLength = BoardDefinition.HomeColumnLength;

    /// <summary>Squares of every path: 51 ring squares, the 5 of the home column and the finish.</summary>
    public const int PathLength = BoardDefinition.PathLength;

    /// <summary>Ring index of a slot's start square is <c>slot × SlotRingOffset</c>.</summary>
    public const int SlotRingOffset = BoardDefinition.SlotRingOffset;

    /// <summary>Path index of the star square, eight squares after the start.</summary>
    public const int StarIndex = BoardDefinition.StarIndex;

    /// <inheritdoc cref="BoardDefinition.FinishSquaresProtected"/>
    public const bool FinishSquaresProtected = BoardDefinition.FinishSquaresProtected;

    // Slot 0's quarter of the ring, from its start square up the bottom arm and round the left arm.
    private static readonly (int Col, int Row)[] FirstQuarter =
    [
        (6, 13), (6, 12), (6, 11), (6, 10), (6, 9),
        (5, 8), (4, 8), (3, 8), (2, 8), (1, 8), (0, 8),
        (0, 7), (0, 6),
    ];

    /// <summary>Centres of the 52 ring squares in the direction of play; ring index 13·s is slot s's start.</summary>
    public static IReadOnlyList<Vector2> RingSquares { get; } = BuildRing();

    /// <summary>Per slot, the centres of its home column (entry first).</summary>
    public static IReadOnlyList<IReadOnlyList<Vector2>> HomeColumns { get; } = BuildPerSlot(slot =>
        Enumerable.Range(0, HomeColumnLength).Select(i => Rotate(CellCentre(7, 13 - i), slot)).ToArray());

    /// <summary>Per slot, its finish square in its triangle of the centre.</summary>
    public static IReadOnlyList<Vector2> FinishSquares { get; } =
        Enumerable.Range(0, 4).Select(slot => Rotate(new Vector2(7.5f, 8.35f), slot)).ToArray();

    /// <summary>Per slot, the four pawn spots of its yard.</summary>
    public static IReadOnlyList<IReadOnlyList<Vector2>> YardSpots { get; } = BuildPerSlot(slot =>
        new[] { new Vector2(2, 11), new Vector2(4, 11), new Vector2(2, 13), new Vector2(4, 13) }
            .Select(p => Rotate(p, slot)).ToArray());

    /// <summary>Per slot, the centre of its yard.</summary>
    public static IReadOnlyList<Vector2> YardCentres { get; } =
        Enumerable.Range(0, 4).Select(slot => Rotate(new Vector2(3, 12), slot)).ToArray();

    /// <summary>Ring index of slot <paramref name="slot"/>'s start square.</summary>
    public static int StartRingIndex(int slot) => BoardDefinition.StartRingIndex(slot);

    /// <summary>Whether ring square <paramref name="ringIndex"/> is protected (a start or a star square).</summary>
    public static bool IsProtectedRing(int ringIndex) => BoardDefinition.IsProtectedRing(ringIndex);

    /// <summary>
    /// The ring index of path index <paramref name="pathIndex"/> of slot <paramref name="slot"/>, or -1 when
    /// that index lies in the home column or is the finish.
    /// </summary>
    public static int RingIndexOf(int slot, int pathIndex) => BoardDefinition.RingIndexOf(slot, pathIndex);

    /// <summary>The cell centre of (col, row).</summary>
    public static Vector2 CellCentre(int col, int row) => new(col + 0.5f, row + 0.5f);

    /// <summary>Turns a board point a quarter turn clockwise <paramref name="quarters"/> times about the centre.</summary>
    public static Vector2 Rotate(Vector2 point, int quarters)
    {
        for (var i = 0; i < ((quarters % 4) + 4) % 4; i++)
        {
            point = new Vector2(GridCells - point.Y, point.X);
        }

        return point;
    }

    private static Vector2[] BuildRing()
    {
        var ring = new Vector2[RingLength];
        for (var slot = 0; slot < 4; slot++)
        {
            for (var i = 0; i < FirstQuarter.Length; i++)
            {
                var (col, row) = FirstQuarter[i];
                ring[(slot * SlotRingOffset) + i] = Rotate(CellCentre(col, row), slot);
            }
        }

        return ring;
    }

    private static IReadOnlyList<Vector2>[] BuildPerSlot(Func<int, Vector2[]> build) =>
        Enumerable.Range(0, 4).Select(slot => (IReadOnlyList<Vector2>)build(slot)).ToArray();
}
