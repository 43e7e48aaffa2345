/*
 * Checks the game's painted pictures by reading their raw RGBA bytes: size, coverage, colour, and
 * whether pictures that must be told apart really differ. Catalogue pairs pictures with their
 * expected sizes and feeds the size theory through Sizes. The remaining tests take pictures
 * straight from GameArt and measure them with the helpers at the end, where Hue and WhiteMask work
 * on pixels read by Pixel and Difference compares whole byte arrays. The thresholds are
 * tolerances, so a small change to a drawing passes while a blank or duplicate one fails.
 */
using Kavarix.Engine.Media;
using Kavarix.Game.Art;

namespace Kavarix.Game.Tests.Art;

public class GameArtTests
{
    /// <summary>
    /// Passes on only names and sizes, so the theory has to look each picture up again by name.
    /// </summary>
    public static TheoryData<string, int, int> Sizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (picture, w, h) in Catalogue())
        {
            data.Add(picture.Name, w, h);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_picture_has_its_size_and_shows_something(string name, int width, int height)
    {
        // Single throws when two catalogue pictures share a name, so this lookup also keeps the
        // names unique.
        var picture = Catalogue().Single(p => p.Picture.Name == name).Picture;

        Assert.Equal((width, height), (picture.Width, picture.Height));
        var pixels = picture.Pixels!;
        var visible = 0;
        // Starts at 3 and steps by 4 to visit just the alpha bytes. For a 96 by 96 picture the
        // count of pixels with alpha above 40 must lie between 184 and 8939 out of 9216.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            visible += pixels[i] > 40 ? 1 : 0;
        }

        // Neither blank nor a filled rectangle: a shape with transparent surroundings.
        Assert.InRange(visible, width * height / 50, width * height * 97 / 100);
        // The alpha of the first pixel, a corner, must be fully transparent.
        Assert.Equal(0, pixels[3]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_pawn_body_shows_its_player_colour(int colorIndex)
    {
        var expected = Palette.Players[colorIndex];
        // Below the white mark, on the face of the token (the front token of a joint).
        foreach (var p in new[] { Pixel(GameArt.Pawn(colorIndex), 48, 62), Pixel(GameArt.JointPawn(colorIndex), 43, 64) })
        {
            Assert.Equal(255, p.A);
            // Allows 14 degrees either way, so shading may shift the hue a little but not turn it
            // into a clearly different colour.
            Assert.InRange(Hue(p), Hue(expected) - 14, Hue(expected) + 14);
        }
    }

    [Fact]
    public void The_pawn_marks_tell_colours_apart_without_hue()
    {
        // The white mark covers a different set of pixels for each colour.
        var marks = Enumerable.Range(0, 4).Select(i => WhiteMask(GameArt.Pawn(i))).ToList();
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                // Compares the two masks position by position. More than 24 of the 784 positions
                // must differ for each of the six pairs.
                Assert.True(marks[a].Zip(marks[b]).Count(x => x.First != x.Second) > 24, $"marks {a} and {b} look alike");
            }
        }
    }

    [Fact]
    public void Avatars_are_many_round_and_pairwise_distinct()
    {
        var avatars = GameArt.Avatars;

        Assert.True(avatars.Count >= 12);
        foreach (var avatar in avatars)
        {
            Assert.Equal((256, 256), (avatar.Width, avatar.Height));
            // A corner that is clear and a centre that is opaque are what the test takes as round.
            Assert.Equal(0, Pixel(avatar, 2, 2).A);
            Assert.Equal(255, Pixel(avatar, 128, 128).A);
        }

        for (var a = 0; a < avatars.Count; a++)
        {
            for (var b = a + 1; b < avatars.Count; b++)
            {
                Assert.True(Difference(avatars[a], avatars[b]) > 20, $"avatars {a} and {b} look alike");
            }
        }
    }

    [Fact]
    public void The_emoji_are_six_packs_of_twelve_all_different()
    {
        Assert.Equal((12, 6, 72), (GameArt.EmojiPerPack, GameArt.EmojiPacks, GameArt.EmojiCount));
        // Indices start at 0, so the count itself, 72, is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Emoji(GameArt.EmojiCount));

        // No two alike: the closest pair (two faces sharing a disc) still differs in its features.
        var emoji = Enumerable.Range(0, GameArt.EmojiCount).Select(GameArt.Emoji).ToList();
        var closest = (Difference: double.MaxValue, A: 0, B: 0);
        for (var a = 0; a < emoji.Count; a++)
        {
            for (var b = a + 1; b < emoji.Count; b++)
            {
                var difference = Difference(emoji[a], emoji[b]);
                // Keeps the smallest difference with its two indices, so a failure names the pair
                // to look at. The start value is the largest double, so the first pair replaces
                // it.
                closest = difference < closest.Difference ? (difference, a, b) : closest;
            }
        }

        Assert.True(closest.Difference > 2.0, $"emoji {closest.A} and {closest.B} look alike ({closest.Difference:F2})");
    }

    [Fact]
    public void Pictures_are_painted_once_and_reused()
    {
        // Fetched before PaintAll, so that painting the picture a second time would show up as a
        // different instance below.
        var before = GameArt.Emoji(7);
        GameArt.PaintAll();

        Assert.Same(before, GameArt.Emoji(7));
        Assert.Same(GameArt.Avatars[3], GameArt.Avatars[3]);
        Assert.Same(GameArt.DiceFace(3), GameArt.DiceFace(3));
        Assert.Same(GameArt.Avatars, GameArt.Avatars);
        Assert.NotSame(GameArt.DiceFace(3), GameArt.DiceFace(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.DiceFace(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Pawn(4));
    }

    /// <summary>
    /// Yields 111 pictures: 16 that come in fours, 12 for the dice, 72 emoji and 11 single ones.
    /// Badges and dice faces count from 1, the other indexed pictures from 0. A picture left out
    /// here gets no size or coverage check, and the avatars have their own test.
    /// </summary>
    private static IEnumerable<(Picture Picture, int Width, int Height)> Catalogue()
    {
        for (var i = 0; i < 4; i++)
        {
            yield return (GameArt.Pawn(i), 96, 96);
            yield return (GameArt.JointPawn(i), 96, 96);
            yield return (GameArt.StartArrow(i), 64, 64);
            yield return (GameArt.PlaceBadge(i + 1), 112, 112);
        }

        for (var i = 0; i < 6; i++)
        {
            yield return (GameArt.DiceFace(i + 1), 128, 128);
            yield return (GameArt.DiceRolling(i), 128, 128);
        }

        for (var i = 0; i < GameArt.EmojiCount; i++)
        {
            yield return (GameArt.Emoji(i), 96, 96);
        }

        yield return (GameArt.HighlightRing, 128, 128);
        yield return (GameArt.DiceShadow, 128, 128);
        yield return (GameArt.Arrow, 96, 112);
        yield return (GameArt.HomeLock, 96, 96);
        yield return (GameArt.Crown, 128, 96);
        yield return (GameArt.LeftRibbon, 240, 88);
        yield return (GameArt.Star, 64, 64);
        yield return (GameArt.Coin, 64, 64);
        yield return (GameArt.Sparkle, 96, 96);
        yield return (GameArt.Burst, 128, 128);
        yield return (GameArt.TimerRingTrack, 224, 224);
    }

    private static Rgba Pixel(Picture picture, int x, int y)
    {
        // Rows lie one after another with four bytes per pixel. In a picture 96 wide, the pixel at
        // 48, 62 starts at (62 * 96 + 48) * 4 = 24000.
        var i = ((y * picture.Width) + x) * 4;
        var p = picture.Pixels!;
        return new Rgba(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// Returns the hue in degrees, from 0 up to 360. The colour must not be grey, because equal
    /// channels make d zero and the result NaN.
    /// </summary>
    private static float Hue(Rgba c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        var d = max - min;
        var h = max == r ? (g - b) / d % 6 : max == g ? ((b - r) / d) + 2 : ((r - g) / d) + 4;
        // Adding 360 before the remainder lifts negative hues into range. Red 1, green 0, blue 0.5
        // gives h = -0.5, which is -30 degrees and becomes 330.
        return ((h * 60) + 360) % 360;
    }

    /// <summary>
    /// Marks the near-white pixels of a 28 by 28 window whose corner is at 34, 30. The lowest
    /// channel must exceed 200, so a bright but coloured pixel does not count.
    /// </summary>
    private static bool[] WhiteMask(Picture picture)
    {
        var mask = new bool[28 * 28];
        for (var y = 0; y < 28; y++)
        {
            for (var x = 0; x < 28; x++)
            {
                var p = Pixel(picture, 34 + x, 30 + y);
                mask[(y * 28) + x] = Math.Min(p.R, Math.Min(p.G, p.B)) > 200;
            }
        }

        return mask;
    }

    /// <summary>Mean absolute channel difference, 0..255.</summary>
    private static double Difference(Picture a, Picture b)
    {
        long sum = 0;
        // Walks the bytes of the first picture, alpha included, so both pictures must have the
        // same size for the mean to be meaningful.
        for (var i = 0; i < a.Pixels!.Length; i++)
        {
            sum += Math.Abs(a.Pixels[i] - b.Pixels![i]);
        }

        return (double)sum / a.Pixels.Length;
    }
}
