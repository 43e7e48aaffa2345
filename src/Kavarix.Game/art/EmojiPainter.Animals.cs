/*
 * Draws twelve animal heads for the emoji set, one method to an animal, straight onto the canvas
 * it is given. Parts that belong behind the head, such as a mane, are drawn before Face paints the
 * round head, and muzzle, eyes and mouth follow it. Frog is the exception and builds its own
 * outline. The Faces array in the same partial class lists these methods, and their place there
 * sets their emoji number.
 */
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>The animal pack: heads built on the round face with their own ears, snouts and eyes.</summary>
internal static partial class EmojiPainter
{
    /// <summary>
    /// Takes a centre and two radii, not a bounding box. The turn is about the oval's own centre,
    /// clockwise for positive degrees, and Save and Restore keep it from reaching later drawing.
    /// </summary>
    private static void Oval(SKCanvas c, float x, float y, float rx, float ry, SKColor colour, float degrees = 0)
    {
        using var fill = Fill(colour);
        c.Save();
        c.RotateDegrees(degrees, x, y);
        c.DrawOval(x, y, rx, ry, fill);
        c.Restore();
    }

    /// <summary>
    /// Fixed on the centre line x = 48. The highlight scales with the nose: the default 6 by 4.5
    /// gives a glint of 2.1 by 1.35, set 2 left and 1.5 up.
    /// </summary>
    private static void Nose(SKCanvas c, float y, SKColor colour, float rx = 6, float ry = 4.5f)
    {
        Oval(c, 48, y, rx, ry, colour);
        Oval(c, 46, y - 1.5f, rx * 0.35f, ry * 0.3f, new SKColor(255, 255, 255, 170));
    }

    private static void Dog(SKCanvas c)
    {
        var fur = Hex("#D39A5C");
        Face(c, fur);
        // These ears come after Face because they hang over the sides of the head; the opposite
        // tilts make them mirror images.
        Oval(c, 15, 44, 10, 22, Hex("#7A4A24"), 20);
        Oval(c, 81, 44, 10, 22, Hex("#7A4A24"), -20);
        Oval(c, 48, 64, 20, 15, Hex("#F4DDBD"));
        Dots(c);
        Nose(c, 58, Hex("#2A1A10"), 7, 5);
        // The line starts at y 63, the lower edge of the nose (58 + 5), so the two join. Moving
        // the nose means moving this path too.
        Path(c, "M48 63 L48 67 M40 68 C44 71 48 69 48 67 C48 69 52 71 56 68", Ink, 2.5f);
        Path(c, "M44 70 L52 70 C53 78 50 82 48 82 C46 82 43 78 44 70 Z", Tongue);
    }

    private static void Bear(SKCanvas c)
    {
        var fur = Hex("#A9703F");
        foreach (var x in new[] { 20f, 76f })
        {
            // Drawn before Face, which then hides the lower part of the ears.
            Oval(c, x, 20, 12, 12, Shade(fur, -0.15f));
            Oval(c, x, 20, 6.5f, 6.5f, Hex("#E8B98A"));
        }

        Face(c, fur);
        Oval(c, 48, 64, 17, 13, Hex("#E8C49C"));
        Dots(c);
        Nose(c, 59, Hex("#2A1A10"));
        Path(c, "M48 63 L48 67 M41 68 C44 71 48 70 48 67 C48 70 52 71 55 68", Ink, 2.5f);
    }

    private static void Panda(SKCanvas c)
    {
        var black = Hex("#23232B");
        Oval(c, 20, 20, 12, 12, black);
        Oval(c, 76, 20, 12, 12, black);
        Face(c, Hex("#F4F4F8"));
        Oval(c, 34, 46, 9, 12, black, 35);
        Oval(c, 62, 46, 9, 12, black, -35);
        // White spots on the dark patches act as the eyes, so Dots is not called here.
        Oval(c, 35, 45, 3.5f, 4, SKColors.White);
        Oval(c, 61, 45, 3.5f, 4, SKColors.White);
        Nose(c, 60, black, 5.5f, 4);
        Path(c, "M48 64 L48 67 M42 68 C45 71 48 70 48 67 C48 70 51 71 54 68", black, 2.5f);
    }

    private static void Frog(SKCanvas c)
    {
        var skin = Hex("#6CCB5F");
        foreach (var x in new[] { 28f, 68f })
        {
            // The eye bumps span y 10 to 38 and are drawn first, so the head, whose outline peaks
            // at y 28, covers their lower part. Both pupils shift 1 to the right, so the eyes look
            // the same way.
            Oval(c, x, 24, 14, 14, Shade(skin, -0.05f));
            Oval(c, x, 24, 9, 9, SKColors.White);
            Oval(c, x + 1, 25, 4.5f, 5.5f, Ink);
        }

        // Wider than it is high, 80 by 58, so Face's disc cannot serve. The shadow, gradient and
        // rim below repeat Face's steps for this outline.
        using var head = SKPath.ParseSvgPathData("M48 28 C74 28 88 40 88 58 C88 76 70 86 48 86 C26 86 8 76 8 58 C8 40 22 28 48 28 Z");
        Shadow(c, head, 2, 2.5f, 0.35f);
        using (var fill = Radial(new SKPoint(38, 40), 60, Shade(skin, 0.3f), Shade(skin, -0.2f)))
        {
            c.DrawPath(head, fill);
        }

        using var rim = Stroke(Shade(skin, -0.35f), 2f);
        c.DrawPath(head, rim);
        Path(c, "M20 62 C34 74 62 74 76 62", Hex("#245A1E"), 3.5f);
        Oval(c, 42, 50, 1.8f, 1.4f, Hex("#245A1E"));
        Oval(c, 54, 50, 1.8f, 1.4f, Hex("#245A1E"));
        using var blush = Blurred(new SKColor(255, 110, 130, 110), 2.5f);
        c.DrawOval(20, 54, 6, 4, blush);
        c.DrawOval(76, 54, 6, 4, blush);
    }

    private static void Pig(SKCanvas c)
    {
        var skin = Hex("#FFA9C0");
        Path(c, "M14 34 L16 8 L38 20 Z M82 34 L80 8 L58 20 Z", Shade(skin, -0.15f));
        Face(c, skin);
        Dots(c);
        Oval(c, 48, 63, 15, 11, Hex("#FF8FAE"));
        // The edge goes between the snout fill and the nostrils; drawn before the fill, its inner
        // half would be covered.
        using (var edge = Stroke(Hex("#D9607F"), 2f))
        {
            c.DrawOval(48, 63, 15, 11, edge);
        }

        Oval(c, 42, 63, 3, 4.5f, Hex("#A33A58"));
        Oval(c, 54, 63, 3, 4.5f, Hex("#A33A58"));
    }

    private static void Rabbit(SKCanvas c)
    {
        // The second value is the tilt: -10 leans the left ear outwards and 10 the right one. The
        // ears are drawn before the scaling below, so they keep their full size.
        foreach (var (x, r) in new[] { (36f, -10f), (60f, 10f) })
        {
            Oval(c, x, 24, 9, 22, Hex("#D9D6E2"), r);
            Oval(c, x, 26, 4.5f, 15, Hex("#FFB3C6"), r);
        }

        // A smaller head, so the long ears stand clear of it.
        c.Save();
        // The pivot near the chin shrinks the head downwards: its top moves from y 10 to 26.4,
        // while its bottom only goes from 90 to 90.4. The scale holds until Restore, so the
        // whiskers and teeth shrink too.
        c.Scale(0.8f, 0.8f, 48, 92);
        Face(c, Hex("#F2F0F5"));
        Dots(c);
        Path(c, "M43 58 L53 58 L48 63 Z", Hex("#FF7FA0"));
        Path(c, "M48 63 L48 66 M40 67 C43 70 48 69 48 66 C48 69 53 70 56 67", Ink, 2.5f);
        // Placed after the mouth line so that the teeth cover its middle.
        using var teeth = RoundRect(43.5f, 69, 9, 8, 1.5f);
        using var white = Fill(SKColors.White);
        using var line = Stroke(Hex("#9C98A8"), 1.5f);
        c.DrawPath(teeth, white);
        c.DrawPath(teeth, line);
        Whiskers(c, Hex("#9C98A8"));
        c.Restore();
    }

    private static void Mouse(SKCanvas c)
    {
        var fur = Hex("#A7A9B8");
        foreach (var x in new[] { 16f, 80f })
        {
            Oval(c, x, 24, 17, 17, Shade(fur, -0.1f));
            Oval(c, x, 24, 10, 10, Hex("#FFB3C6"));
        }

        Face(c, fur);
        Dots(c);
        Nose(c, 60, Hex("#FF6F91"), 5, 4);
        Path(c, "M48 64 L48 67 M41 69 C44 72 48 70 48 67 C48 70 52 72 55 69", Ink, 2.5f);
        Whiskers(c, Hex("#E8E9F0"));
    }

    private static void Monkey(SKCanvas c)
    {
        var fur = Hex("#8A5A34");
        var skin = Hex("#F1CFA4");
        Oval(c, 12, 52, 10, 12, fur);
        Oval(c, 84, 52, 10, 12, fur);
        Oval(c, 12, 52, 5, 7, skin);
        Oval(c, 84, 52, 5, 7, skin);
        Face(c, fur);
        // The light patches must precede Dots, or they would cover the eyes.
        Oval(c, 37, 46, 13, 14, skin);
        Oval(c, 59, 46, 13, 14, skin);
        Oval(c, 48, 66, 22, 15, skin);
        Dots(c);
        Oval(c, 44, 60, 1.8f, 1.4f, Ink);
        Oval(c, 52, 60, 1.8f, 1.4f, Ink);
        Path(c, "M36 68 C42 76 54 76 60 68", Ink, 3.5f);
    }

    private static void Fox(SKCanvas c)
    {
        var fur = Hex("#F07A2A");
        // The outer ears come first, then the smaller dark triangles inside them, and Face last to
        // hide their bases.
        Path(c, "M12 44 L18 4 L44 24 Z M84 44 L78 4 L52 24 Z", Shade(fur, -0.1f));
        Path(c, "M20 34 L22 14 L36 24 Z M76 34 L74 14 L60 24 Z", Hex("#3A2418"));
        Face(c, fur);
        // The upper edge dips to (48, 80), which leaves a wedge of fur down the middle; the nose
        // at y 70 sits on that wedge.
        Path(c, "M10 52 C24 54 40 60 48 80 C56 60 72 54 86 52 C84 72 68 88 48 90 C28 88 12 72 10 52 Z", Hex("#FFF4E8"));
        Dots(c);
        Nose(c, 70, Hex("#2A1A10"), 6, 4.5f);
    }

    private static void Lion(SKCanvas c)
    {
        // Twelve circles of radius 12 stand 30 degrees apart, 36 from Face's centre (48, 50); the
        // first is at (84, 50). The mane thus reaches 48 from the centre, 8 beyond the head, and
        // just fills the square's width.
        var tufts = Enumerable.Range(0, 12).Select(i => Circle(48 + (36 * MathF.Cos(i * MathF.PI / 6)), 50 + (36 * MathF.Sin(i * MathF.PI / 6)), 12)).ToArray();
        using (var mane = Join(tufts))
        {
            Shadow(c, mane, 2, 2.5f, 0.3f);
            using var fill = Radial(new SKPoint(48, 50), 48, Hex("#D2641A"), Hex("#8E3A0A"));
            c.DrawPath(mane, fill);
        }

        // Freed only after Join has used them to build the mane.
        foreach (var tuft in tufts)
        {
            tuft.Dispose();
        }

        Face(c, Hex("#FFC24A"));
        Oval(c, 48, 64, 16, 12, Hex("#FFE6B0"));
        Dots(c);
        Path(c, "M42 56 L54 56 L48 62 Z", Hex("#6B3A1A"));
        Path(c, "M48 62 L48 66 M41 67 C44 70 48 69 48 66 C48 69 52 70 55 67", Ink, 2.5f);
    }

    private static void Chick(SKCanvas c)
    {
        // The tuft's base at y 16 lies below the head's top at y 10, so Face hides the join.
        Path(c, "M44 14 C42 6 46 2 50 4 C48 8 52 10 54 6 C56 12 52 16 48 16 Z", Hex("#FFB400"));
        Face(c, Hex("#FFE04A"));
        Dots(c);
        Path(c, "M38 58 L58 58 L48 70 Z", Hex("#FF8A1F"));
        Path(c, "M38 58 L58 58", Hex("#D9650A"), 2f);
        using var blush = Blurred(new SKColor(255, 120, 90, 120), 2.5f);
        c.DrawOval(24, 58, 6, 4, blush);
        c.DrawOval(72, 58, 6, 4, blush);
    }

    private static void Owl(SKCanvas c)
    {
        var feathers = Hex("#8C6A4A");
        Path(c, "M14 34 L18 6 L36 22 Z M82 34 L78 6 L60 22 Z", Shade(feathers, -0.2f));
        Face(c, feathers);
        Oval(c, 48, 70, 22, 14, Hex("#C9A77F"));
        foreach (var x in new[] { 33f, 63f })
        {
            // Circles of 14, 8 and 4.5 are stacked from largest to smallest; any other order would
            // hide the inner ones. The glint is up and to the left in both eyes.
            Oval(c, x, 44, 14, 14, SKColors.White);
            Oval(c, x, 44, 8, 8, Hex("#F2A900"));
            Oval(c, x, 44, 4.5f, 4.5f, Ink);
            Oval(c, x - 2, 42, 1.6f, 1.6f, SKColors.White);
        }

        Path(c, "M43 54 L53 54 L48 66 Z", Hex("#F2A900"));
    }
}
