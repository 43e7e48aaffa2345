/*
 * Opens an offline match with a chosen stored preference and compares the pictures it shows with
 * the ones expected for each seat's colour. The preference is written in the prepare step, before
 * the match is read, and Assert.Same then checks that the very same picture object is used. Only a
 * stored 1 turns the marks on.
 */
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;

namespace Kavarix.Game.Tests.Match;

public sealed class ColourShapesTests
{
    // Whatever colour row the match draws, every seat's badge and pawns show the mark of the seat's own colour.
    [Theory]
    [InlineData(null, 4, false)]
    [InlineData(0, 4, false)]
    [InlineData(1, 4, true)]
    [InlineData(1, 2, true)]
    public void The_colour_blind_setting_marks_pawns_seats_and_home_columns_in_each_seats_colour(int? stored, int seats, bool marked)
    {
        var scene = MatchScene.Open(MyGameMode.Classic, seats, seed: 11, prepare: s =>
        {
            // A null case writes nothing, so it covers the unset preference, which behaves like a
            // stored 0.
            if (stored is { } value)
            {
                s.loop!.Preferences.SetInt(ColourShapes.PreferenceKey, value);
            }
        });
        using var scope = scene.Enter();
        var match = scene.Match;
        var colours = GameGUIController.SlotColours(match.colourRow);

        Assert.Equal(marked, match.ludoBoard.Find(ColourShapesLayout.BoardMarksName) is not null);
        for (var slot = 0; slot < 4; slot++)
        {
            // Pictures are keyed by palette index, not by slot, because the drawn row decides
            // which colour sits where.
            var colour = Palette.Players.ToList().IndexOf(colours[slot]);
            var pawn = match.playersPawnsColors[slot][0].GetRequiredBehaviour<PictureGraphic>().Picture;
            Assert.Same(marked ? ColourShapesPainter.Pawn(colour) : GameArt.Pawn(colour), pawn);
            var badge = match.seatColourMarks[slot]?.GetRequiredBehaviour<PictureGraphic>().Picture;
            // Unmarked, the slot must have no badge, so both sides are null.
            Assert.Same(marked ? ColourShapesPainter.SeatBadge(colour) : null, badge);
        }
    }
}
