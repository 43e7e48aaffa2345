/*
 * Draws twelve object emoji, such as a heart, a trophy and a bomb, onto a 96 by 96 canvas supplied
 * by the caller. Solid shapes mostly go through Shaded, which gives them a shadow, a vertical
 * gradient and a rim, and Shine adds a soft highlight on top. Layering comes from call order
 * alone, so pieces that stick out from behind, such as a fuse or a bow, are drawn first. The Faces
 * array in the same partial class refers to these methods.
 */
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>The signs pack: hearts, fire, a star, a trophy, a crown and other table talk, each filling the square.</summary>
internal static partial class EmojiPainter
{
    /// <summary>
    /// top and bottom are the y values between which the colour runs from light to dark; callers
    /// pass the approximate height of the shape. The bomb's ball, centre 58 and radius 34, passes
    /// 24 and 92. The rim comes last and is centred on the outline, so half its width falls outside
    /// the shape.
    /// </summary>
    private static void Shaded(SKCanvas c, SKPath shape, float top, float bottom, SKColor light, SKColor dark, SKColor edge, float edgeWidth = 2f)
    {
        Shadow(c, shape, 2, 2.5f, 0.35f);
        using var fill = Vertical(top, bottom, light, dark);
        c.DrawPath(shape, fill);
        using var rim = Stroke(edge, edgeWidth);
        c.DrawPath(shape, rim);
    }

    /// <summary>
    /// Call it after the shape it lights, or the shape's fill will cover it.
    /// </summary>
    private static void Shine(SKCanvas c, float x, float y, float rx, float ry)
    {
        using var gloss = Blurred(new SKColor(255, 255, 255, 150), 2.5f);
        c.DrawOval(x, y, rx, ry, gloss);
    }

    private static void BigHeart(SKCanvas c, bool broken)
    {
        using var heart = SKPath.ParseSvgPathData("M48 86 C20 66 8 50 8 32 C8 18 18 8 30 8 C38 8 44 12 48 20 C52 12 58 8 66 8 C78 8 88 18 88 32 C88 50 76 66 48 86 Z");
        if (!broken)
        {
            Shaded(c, heart, 8, 86, Hex("#FF6F8A"), Hex("#D0103F"), Hex("#9A0A2E"));
            Shine(c, 28, 26, 9, 6);
            return;
        }

        // Both clip outlines share the zigzag from (48, 20) to (48, 86); one closes round the left
        // side and the other round the right. The whole heart is drawn twice, and each pass keeps
        // one half, moved 4 sideways and turned 8 degrees about the bottom tip, so the gap opens
        // towards the top.
        foreach (var (half, dx, turn) in new[] { ("M48 20 L40 36 L52 50 L42 64 L48 86 L0 86 L0 0 L48 0 Z", -4f, -8f), ("M48 20 L40 36 L52 50 L42 64 L48 86 L96 86 L96 0 L48 0 Z", 4f, 8f) })
        {
            using var clip = SKPath.ParseSvgPathData(half);
            c.Save();
            c.Translate(dx, 0);
            c.RotateDegrees(turn, 48, 86);
            // The clip is set after the move and turn, so it travels with its half. Set before
            // them, the crack would stay put while the heart slid beneath it.
            c.ClipPath(clip, antialias: true);
            Shaded(c, heart, 8, 86, Hex("#FF6F8A"), Hex("#D0103F"), Hex("#9A0A2E"));
            c.Restore();
        }

        // Drawn once, outside the loop, with neither turn nor clip in force.
        Shine(c, 24, 28, 8, 5);
    }

    private static void Fire(SKCanvas c)
    {
        using var outer = SKPath.ParseSvgPathData("M48 4 C56 20 76 30 78 54 C80 74 66 90 48 90 C30 90 16 76 18 56 C19 44 26 36 30 30 C32 40 36 44 40 44 C36 30 40 16 48 4 Z");
        Shaded(c, outer, 4, 90, Hex("#FFB02E"), Hex("#E8320E"), Hex("#B02008"));
        using var inner = SKPath.ParseSvgPathData("M48 40 C54 50 64 56 64 70 C64 80 56 86 48 86 C40 86 32 80 32 70 C32 62 38 58 40 52 C42 58 46 58 48 56 C46 50 46 46 48 40 Z");
        using var core = Vertical(40, 86, Hex("#FFF6A0"), Hex("#FFC21A"));
        c.DrawPath(inner, core);
    }

    private static void BigStar(SKCanvas c)
    {
        using var star = Rounded(StarShape(48, 52, 44, 19, 5), 4f);
        Shaded(c, star, 8, 92, Hex("#FFF08A"), Hex("#FF9F1C"), Hex("#C46A00"));
        Shine(c, 38, 34, 7, 5);
    }

    private static void Trophy(SKCanvas c)
    {
        var gold = (Light: Hex("#FFE98C"), Dark: Hex("#E39A00"), Edge: Hex("#8A5600"));
        // The handles go first so that the cup covers their ends.
        Path(c, "M24 20 C8 20 8 44 30 48 M72 20 C88 20 88 44 66 48", gold.Edge, 5f);
        using var cup = SKPath.ParseSvgPathData("M20 12 L76 12 C76 40 64 56 48 58 C32 56 20 40 20 12 Z");
        Shaded(c, cup, 12, 58, gold.Light, gold.Dark, gold.Edge);
        using var stem = SKPath.ParseSvgPathData("M42 56 L54 56 L56 72 L40 72 Z");
        Shaded(c, stem, 56, 72, gold.Light, gold.Dark, gold.Edge, 1.5f);
        // Starts at y 72, where the stem ends; the two must be moved together.
        using var plinth = RoundRect(26, 72, 44, 16, 4);
        Shaded(c, plinth, 72, 88, Hex("#8A5A3A"), Hex("#5A3420"), Hex("#3A2010"), 1.5f);
        using var star = StarShape(48, 30, 10, 4.5f, 5);
        using var white = Fill(new SKColor(255, 255, 255, 220));
        c.DrawPath(star, white);
        Shine(c, 32, 22, 5, 8);
    }

    private static void BigCrown(SKCanvas c)
    {
        using var crown = Rounded(Polygon(
            new SKPoint(14, 76), new SKPoint(8, 24), new SKPoint(30, 44), new SKPoint(48, 14),
            new SKPoint(66, 44), new SKPoint(88, 24), new SKPoint(82, 76)), 3f);
        Shaded(c, crown, 14, 76, Hex("#FFE98C"), Hex("#F2A900"), Hex("#8A5600"));
        // Overlaps the crown's last 4 units, y 72 to 76, and so hides its lower rim. The gems at y
        // 79 are centred on this band.
        using var band = RoundRect(12, 72, 72, 14, 4);
        Shaded(c, band, 72, 86, Hex("#FFD24A"), Hex("#C98A00"), Hex("#8A5600"), 1.5f);
        foreach (var (x, colour) in new[] { (30f, "#E8334A"), (48f, "#4D96FF"), (66f, "#3CCB6E") })
        {
            using var gem = Fill(Hex(colour));
            c.DrawCircle(x, 79, 4.5f, gem);
        }

        // These are the three upper corners of the crown polygon, so a change to one list needs
        // the same change here.
        foreach (var (x, y) in new[] { (8f, 24f), (48f, 14f), (88f, 24f) })
        {
            using var pearl = Fill(Hex("#FFF8E0"));
            c.DrawCircle(x, y, 5, pearl);
        }
    }

    private static void Gift(SKCanvas c)
    {
        // The bow is drawn before the lid, whose top edge at y 28 meets the knot.
        Path(c, "M48 28 C36 8 18 12 24 24 C28 30 40 30 48 28 C56 30 68 30 72 24 C78 12 60 8 48 28 Z", Hex("#FFD21F"));
        using var box = RoundRect(14, 42, 68, 46, 5);
        Shaded(c, box, 42, 88, Hex("#FF6B8A"), Hex("#D0103F"), Hex("#8A0A2E"));
        // Overhangs the box by 4 on both sides and overlaps its top 4 units, which leaves no gap
        // between them.
        using var lid = RoundRect(10, 28, 76, 18, 5);
        Shaded(c, lid, 28, 46, Hex("#FF8AA2"), Hex("#E0204F"), Hex("#8A0A2E"));
        using var ribbon = Vertical(28, 88, Hex("#FFE66B"), Hex("#F2A900"));
        // Runs from the lid's top at 28 to the box's bottom at 88 (28 + 60), centred on x 48.
        // Coming last, it crosses both rims.
        c.DrawRect(42, 28, 12, 60, ribbon);
    }

    private static void Bolt(SKCanvas c)
    {
        using var bolt = Rounded(Polygon(
            new SKPoint(56, 4), new SKPoint(18, 54), new SKPoint(44, 54), new SKPoint(36, 92),
            new SKPoint(78, 38), new SKPoint(52, 38), new SKPoint(62, 4)), 2f);
        Shaded(c, bolt, 4, 92, Hex("#FFF27A"), Hex("#FFB000"), Hex("#B06A00"));
    }

    private static void Die(SKCanvas c)
    {
        using var die = RoundRect(12, 12, 72, 72, 16);
        Shaded(c, die, 12, 84, SKColors.White, Hex("#D5DBE8"), Hex("#8C93A3"));
        using var pip = Fill(Hex("#1B2340"));
        foreach (var (x, y) in new[] { (30f, 30f), (66f, 30f), (48f, 48f), (30f, 66f), (66f, 66f) })
        {
            c.DrawCircle(x, y, 7, pip);
        }

        // Same centre and radius as the middle pip of the loop, so it recolours that pip and must
        // come after it.
        using var red = Fill(Hex("#E8334A"));
        c.DrawCircle(48, 48, 7, red);
    }

    private static void Clover(SKCanvas c)
    {
        // The leaves drawn later cover the top of the stem.
        Path(c, "M50 56 C56 70 62 80 72 90", Hex("#2E7D32"), 5f);
        var leaf = Hex("#43B649");
        foreach (var angle in new[] { 45f, 135f, 225f, 315f })
        {
            c.Save();
            c.RotateDegrees(angle, 48, 48);
            using var heart = SKPath.ParseSvgPathData("M48 48 C40 40 30 36 28 26 C26 16 36 12 42 18 C44 12 52 10 56 16 C62 24 56 36 48 48 Z");
            // Both turns share one pivot and so add up: 45 - 45 gives 0, and the leaves stand at
            // 0, 90, 180 and 270 degrees. The gradient turns with the canvas, so each leaf darkens
            // towards the centre at (48, 48).
            c.RotateDegrees(-45, 48, 48);
            Shaded(c, heart, 10, 48, Shade(leaf, 0.25f), Shade(leaf, -0.15f), Hex("#1E6B24"), 1.5f);
            c.Restore();
        }
    }

    private static void Balloon(SKCanvas c)
    {
        Path(c, "M48 74 C44 82 52 86 46 94", Hex("#6B7080"), 2f);
        using var balloon = SKPath.ParseSvgPathData("M48 4 C70 4 82 22 80 40 C78 58 62 72 48 74 C34 72 18 58 16 40 C14 22 26 4 48 4 Z");
        Shaded(c, balloon, 4, 74, Hex("#6FB2FF"), Hex("#1F5FD6"), Hex("#123A8A"));
        // The knot overlaps the balloon's bottom by one unit, and it also covers the top of the
        // string.
        Path(c, "M43 73 L53 73 L50 80 L46 80 Z", Hex("#1F5FD6"));
        Shine(c, 34, 22, 7, 11);
    }

    private static void Bomb(SKCanvas c)
    {
        // Layers run from back to front: the fuse, the spark at its end, the cap over its start,
        // and then the ball over the cap's lower part.
        Path(c, "M62 28 C66 16 74 12 82 14", Hex("#8A6A4A"), 4f);
        using var spark = StarShape(84, 12, 11, 4, 8);
        using var fire = Fill(Hex("#FFB02E"));
        c.DrawPath(spark, fire);
        using var core = Fill(Hex("#FFF6A0"));
        c.DrawCircle(84, 12, 3.5f, core);
        using var cap = RoundRect(52, 22, 18, 14, 3);
        Shaded(c, cap, 22, 36, Hex("#8C93A3"), Hex("#4A5060"), Hex("#2A2E38"), 1.5f);
        using var ball = Circle(44, 58, 34);
        Shaded(c, ball, 24, 92, Hex("#4A4F63"), Hex("#15171F"), Hex("#0A0B10"));
        Shine(c, 32, 44, 8, 6);
    }
}
