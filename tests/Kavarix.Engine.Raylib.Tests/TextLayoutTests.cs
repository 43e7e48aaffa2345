/*
 * Checks text fitting with a fixed-width measure, and the letterbox that maps the design screen to
 * a window.
 */
using System.Numerics;
using Kavarix.Engine.Raylib.Rendering;

namespace Kavarix.Engine.Raylib.Tests;

public sealed class TextLayoutTests
{
    // Every character is 10 units wide.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// An exact fit is left whole. At 60, five letters and the ellipsis remain; at 40 the space
    /// before the ellipsis is dropped; at 5 the ellipsis stays though it is wider.
    /// </summary>
    [Theory]
    [InlineData("Player", 60, "Player")]
    [InlineData("Player One", 60, "Playe…")]
    [InlineData("Ab cd", 40, "Ab…")]
    [InlineData("Name", 5, "…")]
    public void A_line_that_does_not_fit_is_cut_with_an_ellipsis(string text, float width, string expected) =>
        Assert.Equal(expected, TextLayout.Fit(text, width, Measure));

    [Fact]
    public void Wrapping_breaks_at_spaces_keeps_line_breaks_and_cuts_the_last_line_that_fits()
    {
        Assert.Equal(["one two", "three", "four"], TextLayout.Lines("one two three\nfour", 70, wordWrap: true, Measure));
        Assert.Equal(["one two", "three…"], TextLayout.Lines("one two three four", 70, wordWrap: true, Measure, maxLines: 2));
        // A word too long for a line is cut, not split: nine letters plus the ellipsis make 100.
        Assert.Equal(["a", "incompreh…"], TextLayout.Lines("a incomprehensible", 100, wordWrap: true, Measure));
    }

    [Fact]
    public void The_design_screen_is_scaled_uniformly_and_centred()
    {
        var design = new Vector2(1080, 1920);
        var exact = Letterbox.Fit(540, 960, design);
        Assert.Equal((0.5f, Vector2.Zero), (exact.Scale, exact.Offset));

        // The smaller ratio wins: 960 / 1920 = 0.5. The picture is 540 wide, leaving (1200 - 540)
        // / 2 = 330 each side.
        var wide = Letterbox.Fit(1200, 960, design);
        Assert.Equal(0.5f, wide.Scale);
        Assert.Equal(new Vector2(330, 0), wide.Offset);
        Assert.Equal(new Vector2(540, 960), wide.ToDesign(new Vector2(600, 480)));
        Assert.False(wide.ContainsWindowPoint(new Vector2(100, 480)));
    }
}
