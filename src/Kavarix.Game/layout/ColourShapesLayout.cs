using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Match;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// With the colour-blind setting on, the game scene shows each colour's mark: larger on the pawns, on a badge
/// beside every seat's avatar, and on the home columns and yards of the board (turning with it).
/// </summary>
public static class ColourShapesLayout
{
    public const string BoardMarksName = "ColourMarks";

    private static readonly Lazy<Picture> Marks = new(() => ColourShapesPainter.BoardMarks(
        (int)GameSceneLayout.BoardSize, GameSceneLayout.Cell, BoardLayout.HomeColumns, BoardLayout.YardCentres, GameGUIController.SlotColours(0)));

    public static string SeatMarkName(int slot) => "SeatColourMark" + slot;

    public static void Apply(GameObject ludoBoard, GameGUIController match)
    {
        if (!ColourShapes.IsOn(ludoBoard.Loop.Preferences))
        {
            return;
        }

        // Drawn over the board picture and under the squares' layer, so pawns stay on top.
        Picture(ludoBoard, BoardMarksName, Marks.Value, Vector2.Zero, ludoBoard.Size);

        for (var slot = 0; slot < 4; slot++)
        {
            foreach (var pawn in match.playersPawnsColors[slot] ?? [])
            {
                pawn.GetBehaviour<SeatColourPicture>()?.PictureFor = ColourShapesPainter.Pawn;
            }

            foreach (var joint in match.playersPawnsMultiple[slot] ?? [])
            {
                joint.GetBehaviour<SeatColourPicture>()?.PictureFor = ColourShapesPainter.Joint;
            }

            var seat = match.Players[slot];
            var avatar = seat.Find("Avatar");
            var badge = Picture(seat, SeatMarkName(slot), ColourShapesPainter.SeatBadge(slot), (avatar?.Position ?? Vector2.Zero) + new Vector2(-62, -56), new Vector2(64, 64)).GameObject;
            badge.AddBehaviour<SeatColourPicture>().PictureFor = ColourShapesPainter.SeatBadge;
            match.seatColourMarks[slot] = badge;
        }
    }
}
