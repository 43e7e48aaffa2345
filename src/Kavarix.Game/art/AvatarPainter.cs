/*
 * Paints the round character avatars. Avatar picks a row of the Characters table and hands Paint a
 * callback that fills the background disc, clips to it, lays a floor shadow, calls the row's draw
 * method and finishes with a rim. The draw methods build each face from the small helpers Oval,
 * Shape, Svg, Line, Eyes and Cheeks. Later calls paint over earlier ones, so the order of calls is
 * part of each picture. Faces are laid out around the vertical line x = 128, a left x usually
 * having its partner at 256 - x.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Round portraits of friendly characters, each on its own background colour.</summary>
internal static class AvatarPainter
{
    /// <summary>
    /// The draw methods use fixed coordinates made for a square of 256, so changing this alone
    /// would resize the disc but not the faces.
    /// </summary>
    public const int Size = 256;
    private static readonly SKColor Ink = Hex("#1E1B2E");
    /// <summary>
    /// The last value is the alpha: at 110 of 255 the fur shows through the cheeks.
    /// </summary>
    private static readonly SKColor Blush = new(255, 110, 140, 110);

    /// <summary>
    /// The position in this table is the index Avatar takes, so inserting or reordering rows
    /// changes which face an existing index gives. The name becomes part of the picture's name and
    /// should stay unique.
    /// </summary>
    private static readonly (string Name, string Background, Action<SKCanvas> Draw)[] Characters =
    [
        ("cat", "#2EC4B6", Cat),
        ("dog", "#4D96FF", Dog),
        ("bear", "#6BCB77", Bear),
        ("fox", "#8E6CFF", Fox),
        ("panda", "#A3D977", Panda),
        ("rabbit", "#FF9F45", Rabbit),
        ("owl", "#3D5AD6", Owl),
        ("frog", "#FF6FA8", Frog),
        ("penguin", "#6FD3FF", Penguin),
        ("lion", "#FF5D5D", Lion),
        ("robot", "#56657F", Robot),
        ("alien", "#6A3FA0", Alien),
        ("monkey", "#FFCE3D", Monkey),
        ("koala", "#FF8A65", Koala),
        ("chick", "#D65DB1", Chick),
        ("unicorn", "#2C3E7A", Unicorn),
    ];

    public static int Count => Characters.Length;

    /// <summary>
    /// The index must lie between 0 and Count - 1; anything else throws at the array access, before
    /// painting starts.
    /// </summary>
    public static Picture Avatar(int index)
    {
        var (name, background, draw) = Characters[index];
        return Paint(Size, Size, $"avatar-{name}", canvas =>
        {
            const float c = Size / 2f;
            var bg = Hex(background);
            using var disc = Circle(c, c, c);
            // The gradient's centre sits above the middle, at y = 128 * 0.7 = 89.6, with a radius
            // of 128 * 1.3 = 166.4. The lowest point of the disc, y = 256, is exactly that far
            // away, so the outer colour is reached right at the bottom edge.
            using (var fill = Radial(new SKPoint(c, c * 0.7f), c * 1.3f, Shade(bg, 0.3f), Shade(bg, -0.2f)))
            {
                canvas.DrawPath(disc, fill);
            }

            canvas.Save();
            // Keeps ears, manes and chins inside the disc. The Save before it pairs with the
            // Restore after the character; the inner pair only undoes the shadow's scaling.
            canvas.ClipPath(disc, antialias: true);
            // A soft floor shadow beneath the character.
            canvas.Save();
            // Squashes around y = 236, so the shadow's centre stays put while its radius of 96
            // becomes 28.8 vertically. It covers y from 207.2 to 264.8, and the clip cuts off what
            // lies outside the disc.
            canvas.Scale(1, 0.3f, c, 236);
            using (var ground = Radial(new SKPoint(c, 236), 96, new SKColor(0, 0, 0, 70), new SKColor(0, 0, 0, 0)))
            {
                canvas.DrawCircle(c, 236, 96, ground);
            }

            canvas.Restore();

            draw(canvas);
            canvas.Restore();

            // Drawn after the clip is lifted. A 6 wide stroke on radius 125 covers 122 to 128, so
            // its outer side ends exactly on the disc's edge.
            using var rim = Stroke(new SKColor(255, 255, 255, 70), 6f);
            canvas.DrawCircle(c, c, c - 3, rim);
        });
    }

    /// <summary>
    /// Takes the centre and the two radii, not a box. The gradient runs over the oval's full
    /// height, from the colour shaded by +depth to the same colour shaded by -depth, so a larger
    /// depth looks rounder: centre 146 with ry 74 is shaded from y = 72 to 220.
    /// </summary>
    private static void Oval(SKCanvas canvas, float x, float y, float rx, float ry, SKColor colour, float depth = 0.12f)
    {
        using var paint = Vertical(y - ry, y + ry, Shade(colour, depth), Shade(colour, -depth));
        canvas.DrawOval(x, y, rx, ry, paint);
    }

    private static void Shape(SKCanvas canvas, SKPath path, SKColor colour, float depth = 0.12f)
    {
        // Bounds also counts the control points of curves, so the gradient can reach a little
        // beyond the visible outline. The path still belongs to the caller, who disposes it.
        var bounds = path.Bounds;
        using var paint = Vertical(bounds.Top, bounds.Bottom, Shade(colour, depth), Shade(colour, -depth));
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// The text must be valid SVG path data. It may hold several closed figures, which then share
    /// one gradient over their common height.
    /// </summary>
    private static void Svg(SKCanvas canvas, string svg, SKColor colour, float depth = 0.1f)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        Shape(canvas, path, colour, depth);
    }

    /// <summary>Shiny dark eyes, the friendly default.</summary>
    private static void Eyes(SKCanvas canvas, float y, float spread, float size = 1f, float cx = 128)
    {
        using var ink = Fill(Ink);
        using var shine = Fill(SKColors.White);
        // The spread is the distance from cx to each eye, so the eyes are twice that apart. Both
        // highlights have the same offset in both eyes and are not mirrored, as if lit from one
        // side.
        foreach (var x in new[] { cx - spread, cx + spread })
        {
            canvas.DrawOval(x, y, 10 * size, 13 * size, ink);
            canvas.DrawCircle(x - (3.5f * size), y - (5 * size), 4 * size, shine);
            canvas.DrawCircle(x + (3 * size), y + (4 * size), 1.8f * size, shine);
        }
    }

    /// <summary>
    /// Centred on x = 128, with spread as the distance to each cheek; the blur softens the edge of
    /// the translucent colour.
    /// </summary>
    private static void Cheeks(SKCanvas canvas, float y, float spread)
    {
        using var paint = Blurred(Blush, 3f);
        canvas.DrawOval(128 - spread, y, 15, 9, paint);
        canvas.DrawOval(128 + spread, y, 15, 9, paint);
    }

    /// <summary>
    /// Strokes the path without filling it. Several M commands in one string give separate strokes
    /// of the same colour and width.
    /// </summary>
    private static void Line(SKCanvas canvas, string svg, SKColor colour, float width)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        using var paint = Stroke(colour, width);
        canvas.DrawPath(path, paint);
    }

    private static void Cat(SKCanvas canvas)
    {
        var fur = Hex("#FFA53B");
        // The ears go first so that the head oval, whose top is at y = 72, covers their lower ends
        // at y = 120.
        Svg(canvas, "M60 120 L62 38 L112 78 Z", fur);
        Svg(canvas, "M196 120 L194 38 L144 78 Z", fur);
        Svg(canvas, "M72 100 L73 58 L100 80 Z", Hex("#FFB3C1"));
        Svg(canvas, "M184 100 L183 58 L156 80 Z", Hex("#FFB3C1"));
        Oval(canvas, 128, 146, 84, 74, fur);
        Line(canvas, "M128 80 L128 98 M108 84 L112 98 M148 84 L144 98", Hex("#D9771A"), 6);
        Oval(canvas, 128, 170, 44, 30, Hex("#FFE3C2"), 0.05f);
        Eyes(canvas, 136, 32);
        Cheeks(canvas, 166, 50);
        // A depth of 0 shades both ends of the gradient alike, which leaves such a small shape
        // flat.
        Svg(canvas, "M118 158 L138 158 L128 168 Z", Hex("#FF6F91"), 0);
        Line(canvas, "M128 168 L128 174 M112 176 C118 184 128 180 128 174 C128 180 138 184 144 176", Ink, 4);
        // The whiskers come last, since they start on the muzzle and run out past the cheeks.
        Line(canvas, "M96 168 L58 160 M96 176 L58 180 M160 168 L198 160 M160 176 L198 180", new SKColor(255, 255, 255, 220), 3);
    }

    private static void Dog(SKCanvas canvas)
    {
        var fur = Hex("#E0AE72");
        Oval(canvas, 128, 142, 80, 78, fur);
        var ear = Hex("#8A5630");
        canvas.Save();
        // Turns the ear about a point near its own centre, so its lower end swings outward; the
        // other ear uses the opposite angle. Save and Restore keep the first rotation from adding
        // to the second.
        canvas.RotateDegrees(18, 58, 120);
        Oval(canvas, 58, 122, 24, 52, ear);
        canvas.Restore();
        canvas.Save();
        canvas.RotateDegrees(-18, 198, 120);
        Oval(canvas, 198, 122, 24, 52, ear);
        canvas.Restore();
        // A patch on one side only, centred close to the eye at x = 158. It has to be painted
        // before Eyes, or it would cover that eye.
        Oval(canvas, 160, 124, 26, 24, Hex("#C48A50"), 0.05f);
        Oval(canvas, 128, 176, 48, 34, Hex("#FFF0DC"), 0.05f);
        Eyes(canvas, 128, 30);
        Svg(canvas, "M128 200 C116 200 114 216 128 222 C142 216 140 200 128 200 Z", Hex("#FF7A93"), 0.05f);
        Oval(canvas, 128, 164, 16, 11, Ink, 0.05f);
        Line(canvas, "M128 174 L128 186 M112 190 C120 198 128 194 128 186 C128 194 136 198 144 190", Ink, 4);
    }

    private static void Bear(SKCanvas canvas)
    {
        var fur = Hex("#9A6842");
        // Outer and inner ears are both painted before the head, which then overlaps their lower
        // inner parts and makes them look attached.
        Oval(canvas, 66, 80, 28, 28, fur);
        Oval(canvas, 190, 80, 28, 28, fur);
        Oval(canvas, 66, 80, 15, 15, Hex("#E3B386"), 0.05f);
        Oval(canvas, 190, 80, 15, 15, Hex("#E3B386"), 0.05f);
        Oval(canvas, 128, 146, 86, 80, fur);
        Oval(canvas, 128, 178, 44, 34, Hex("#EBC79D"), 0.05f);
        Eyes(canvas, 132, 34);
        Cheeks(canvas, 170, 56);
        Oval(canvas, 128, 166, 16, 11, Ink, 0.05f);
        Line(canvas, "M128 176 L128 188 M112 190 C120 198 128 194 128 188 C128 194 136 198 144 190", Ink, 4);
    }

    private static void Fox(SKCanvas canvas)
    {
        var fur = Hex("#FF7A2F");
        Svg(canvas, "M58 124 L54 40 L116 84 Z", fur);
        Svg(canvas, "M198 124 L202 40 L140 84 Z", fur);
        // The dark tips reuse the ear's top point, and their other two corners lie on the ear's
        // sides, so they must be moved together with the ear triangles above.
        Svg(canvas, "M55 60 L54 40 L80 58 Z", Ink, 0);
        Svg(canvas, "M201 60 L202 40 L176 58 Z", Ink, 0);
        Svg(canvas, "M128 226 C70 226 44 160 46 130 C48 94 86 76 128 76 C170 76 208 94 210 130 C212 160 186 226 128 226 Z", fur);
        // Begins at the same chin point as the face, (128, 226), and stays on top of it. Its
        // middle dips to y = 184, which leaves the fur colour between the eyes.
        Svg(canvas, "M128 226 C92 226 60 186 56 150 C84 146 112 162 128 184 C144 162 172 146 200 150 C196 186 164 226 128 226 Z", Hex("#FFF4E6"), 0.05f);
        Eyes(canvas, 134, 34, 0.95f);
        Oval(canvas, 128, 196, 12, 9, Ink, 0.05f);
        Line(canvas, "M116 210 C122 216 134 216 140 210", Ink, 4);
    }

    private static void Panda(SKCanvas canvas)
    {
        Oval(canvas, 64, 80, 28, 28, Ink, 0.05f);
        Oval(canvas, 192, 80, 28, 28, Ink, 0.05f);
        Oval(canvas, 128, 146, 88, 80, Hex("#FAFAFC"), 0.06f);
        // Each pair holds the x of an eye patch and its angle. The patches stand 36 to either side
        // of 128 with opposite angles, so their lower ends lean outward.
        foreach (var (x, r) in new[] { (92f, 25f), (164f, -25f) })
        {
            canvas.Save();
            canvas.RotateDegrees(r, x, 138);
            Oval(canvas, x, 138, 22, 30, Hex("#2A2838"), 0.05f);
            canvas.Restore();
        }

        // Eyes is not used here because its dark ovals would vanish on the dark patches. White
        // discs with small pupils take their place, the pupils one unit further inward than the
        // whites.
        using (var white = Fill(SKColors.White))
        using (var ink = Fill(Ink))
        {
            canvas.DrawCircle(94, 136, 9, white);
            canvas.DrawCircle(162, 136, 9, white);
            canvas.DrawCircle(95, 137, 5, ink);
            canvas.DrawCircle(161, 137, 5, ink);
        }

        Cheeks(canvas, 178, 56);
        Oval(canvas, 128, 172, 15, 10, Ink, 0.05f);
        Line(canvas, "M128 180 L128 190 M114 192 C121 199 128 196 128 190 C128 196 135 199 142 192", Ink, 4);
    }

    private static void Rabbit(SKCanvas canvas)
    {
        var fur = Hex("#F5F2FA");
        foreach (var (x, r) in new[] { (96f, -10f), (160f, 10f) })
        {
            canvas.Save();
            // The pivot at y = 90 is near the foot of the ear, so the tips spread apart while the
            // feet hardly move. The head, starting at y = 88, then hides the ears' lower ends.
            canvas.RotateDegrees(r, x, 90);
            Oval(canvas, x, 56, 22, 58, fur, 0.05f);
            Oval(canvas, x, 60, 11, 44, Hex("#FFB3C6"), 0.05f);
            canvas.Restore();
        }

        Oval(canvas, 128, 158, 80, 70, fur, 0.06f);
        Eyes(canvas, 150, 32);
        Cheeks(canvas, 180, 52);
        Svg(canvas, "M120 172 L136 172 L128 180 Z", Hex("#FF6F91"), 0);
        Line(canvas, "M128 180 L128 186 M114 188 C120 194 128 192 128 186 C128 192 136 194 142 188", Ink, 4);
        using var teeth = Fill(SKColors.White);
        using var edge = Stroke(Hex("#C9C4D6"), 2);
        // The teeth are one white box from x = 121 to 135, outlined and then split by a line at
        // 128. They follow the mouth strokes, so they cover the part that would run through them.
        canvas.DrawRect(121, 190, 14, 12, teeth);
        canvas.DrawRect(121, 190, 14, 12, edge);
        canvas.DrawLine(128, 190, 128, 202, edge);
    }

    private static void Owl(SKCanvas canvas)
    {
        var feather = Hex("#8B5A3C");
        // Both ear tufts are in one path, and the body painted next covers their lower corners.
        Svg(canvas, "M52 96 L60 40 L100 80 Z M204 96 L196 40 L156 80 Z", feather);
        Oval(canvas, 128, 150, 88, 84, feather);
        Svg(canvas, "M128 226 C84 226 70 190 74 160 C100 170 156 170 182 160 C186 190 172 226 128 226 Z", Hex("#C99468"), 0.05f);
        foreach (var x in new[] { 90f, 166f })
        {
            // An orange disc of radius 34 under a white one of 27 leaves a ring 7 wide.
            Oval(canvas, x, 128, 34, 34, Hex("#FFB23E"), 0.05f);
            Oval(canvas, x, 128, 27, 27, SKColors.White, 0.04f);
        }

        // A spread of 38 puts the eyes at x = 90 and 166, the centres of the rings above; change
        // the two together.
        Eyes(canvas, 130, 38, 1.3f);
        Svg(canvas, "M116 150 L140 150 L128 174 Z", Hex("#FFB23E"), 0.1f);
        Line(canvas, "M108 196 L114 204 L120 196 M136 196 L142 204 L148 196 M122 212 L128 220 L134 212", Hex("#A87650"), 3);
    }

    private static void Frog(SKCanvas canvas)
    {
        var skin = Hex("#5CC84E");
        Oval(canvas, 82, 96, 34, 32, skin);
        Oval(canvas, 174, 96, 34, 32, skin);
        Oval(canvas, 128, 160, 96, 66, skin);
        // The whites must follow the body, whose top at y = 94 would otherwise cover their lower
        // part.
        Oval(canvas, 82, 96, 22, 22, SKColors.White, 0.04f);
        Oval(canvas, 174, 96, 22, 22, SKColors.White, 0.04f);
        // A spread of 46 centres the eyes on the two bulges at x = 82 and 174.
        Eyes(canvas, 98, 46, 0.95f);
        Cheeks(canvas, 168, 64);
        // The light chin starts at y = 174 and the mouth curve sinks to about 189, so the mouth
        // has to be stroked after it.
        Oval(canvas, 128, 196, 70, 22, Hex("#8EE37F"), 0.04f);
        Line(canvas, "M78 170 C100 196 156 196 178 170", Hex("#1F5A1A"), 5);
        using var nose = Fill(Hex("#2E7A28"));
        canvas.DrawCircle(120, 146, 3, nose);
        canvas.DrawCircle(136, 146, 3, nose);
    }

    private static void Penguin(SKCanvas canvas)
    {
        Oval(canvas, 128, 150, 90, 90, Hex("#27304A"), 0.1f);
        // One path forms the white face and belly; it dips to (128, 116) in the middle, which lets
        // the dark head show as a point between the eyes.
        Svg(canvas, "M128 232 C72 232 56 190 58 160 C60 124 80 100 104 100 C116 100 124 108 128 116 C132 108 140 100 152 100 C176 100 196 124 198 160 C200 190 184 232 128 232 Z", Hex("#F8FAFF"), 0.05f);
        Eyes(canvas, 140, 28, 0.95f);
        Cheeks(canvas, 172, 52);
        Svg(canvas, "M110 160 C116 150 140 150 146 160 C140 172 116 172 110 160 Z", Hex("#FFA62B"), 0.1f);
        // A thin line across the beak parts it into an upper and a lower half.
        Line(canvas, "M113 161 L143 161", Hex("#D9801A"), 2);
    }

    private static void Lion(SKCanvas canvas)
    {
        using (var mane = StarShape(128, 142, 104, 78, 14, 12))
        using (var soft = Rounded(new SKPath(mane), 14))
        {
            Shape(canvas, soft, Hex("#C2611B"), 0.15f);
        }

        var fur = Hex("#FFC15E");
        Oval(canvas, 70, 84, 20, 20, fur);
        Oval(canvas, 186, 84, 20, 20, fur);
        Oval(canvas, 128, 146, 74, 70, fur);
        Oval(canvas, 128, 180, 40, 28, Hex("#FFEBC6"), 0.05f);
        Eyes(canvas, 134, 30);
        Cheeks(canvas, 168, 50);
        Svg(canvas, "M114 164 L142 164 L128 178 Z", Hex("#8A4A24"), 0.05f);
        Line(canvas, "M128 178 L128 186 M112 190 C120 198 128 194 128 186 C128 194 136 198 144 190", Ink, 4);
    }

    private static void Robot(SKCanvas canvas)
    {
        // The antenna ends at y = 68, just inside the head that begins at y = 66, so no gap shows
        // where they meet. The side ovals are likewise tucked 8 units under the head.
        Line(canvas, "M128 68 L128 40", Hex("#B8C3D8"), 6);
        Oval(canvas, 128, 36, 11, 11, Hex("#FF4D6D"), 0.2f);
        Oval(canvas, 46, 146, 14, 26, Hex("#9AA7C0"));
        Oval(canvas, 210, 146, 14, 26, Hex("#9AA7C0"));
        using (var head = RoundRect(52, 66, 152, 150, 36))
        {
            Shape(canvas, head, Hex("#D3DCEC"), 0.12f);
        }

        using (var visor = RoundRect(70, 100, 116, 56, 24))
        {
            Shape(canvas, visor, Hex("#1B2340"), 0.1f);
        }

        // The blurred ovals are 4 wider and 3 taller in radius than the eyes painted over them, so
        // only a halo remains visible on the dark visor.
        using (var glow = Blurred(new SKColor(80, 240, 255, 200), 5))
        {
            canvas.DrawOval(102, 128, 14, 12, glow);
            canvas.DrawOval(154, 128, 14, 12, glow);
        }

        using (var eye = Fill(Hex("#7DF9FF")))
        {
            canvas.DrawOval(102, 128, 10, 9, eye);
            canvas.DrawOval(154, 128, 10, 9, eye);
        }

        using var grille = RoundRect(96, 172, 64, 22, 10);
        Shape(canvas, grille, Hex("#8C98B3"), 0.05f);
        Line(canvas, "M112 176 L112 190 M128 176 L128 190 M144 176 L144 190", Hex("#5C6784"), 3);
        Cheeks(canvas, 180, 64);
    }

    private static void Alien(SKCanvas canvas)
    {
        var skin = Hex("#7CEB8F");
        // The stalks come before the head, which covers their lower ends, and before the balls,
        // which sit on their upper ends.
        Line(canvas, "M98 84 C90 60 78 50 70 44 M158 84 C166 60 178 50 186 44", skin, 6);
        Oval(canvas, 70, 44, 10, 10, Hex("#FFE55C"), 0.2f);
        Oval(canvas, 186, 44, 10, 10, Hex("#FFE55C"), 0.2f);
        Svg(canvas, "M128 226 C96 226 60 190 52 150 C44 106 80 72 128 72 C176 72 212 106 204 150 C196 190 160 226 128 226 Z", skin);
        foreach (var (x, r) in new[] { (94f, 28f), (162f, -28f) })
        {
            canvas.Save();
            canvas.RotateDegrees(r, x, 142);
            Oval(canvas, x, 142, 20, 32, Hex("#14122A"), 0.05f);
            canvas.Restore();
        }

        using (var shine = Fill(new SKColor(255, 255, 255, 230)))
        {
            // Painted after the rotations are undone, so both highlights lie 6 left of and 12
            // above their eye's centre instead of mirroring the tilt.
            canvas.DrawOval(88, 130, 7, 9, shine);
            canvas.DrawOval(156, 130, 7, 9, shine);
        }

        Line(canvas, "M112 194 C120 202 136 202 144 194", Hex("#2B6B36"), 4);
    }

    private static void Monkey(SKCanvas canvas)
    {
        var fur = Hex("#8A5A3A");
        var skin = Hex("#F3CFA4");
        Oval(canvas, 50, 144, 28, 28, fur);
        Oval(canvas, 206, 144, 28, 28, fur);
        Oval(canvas, 50, 144, 16, 16, skin, 0.05f);
        Oval(canvas, 206, 144, 16, 16, skin, 0.05f);
        Oval(canvas, 128, 146, 82, 80, fur);
        // The face patch has two lobes that meet at (128, 112). The eyes use a spread of only 24,
        // at x = 104 and 152, so that each falls inside its lobe.
        Svg(canvas, "M128 222 C84 222 66 196 70 170 C72 150 82 142 80 126 C80 108 96 100 110 104 C118 106 124 112 128 112 C132 112 138 106 146 104 C160 100 176 108 176 126 C174 142 184 150 186 170 C190 196 172 222 128 222 Z", skin, 0.05f);
        Eyes(canvas, 138, 24, 0.95f);
        Cheeks(canvas, 172, 50);
        using (var nostril = Fill(Hex("#7A4A2A")))
        {
            canvas.DrawOval(121, 168, 3.5f, 2.5f, nostril);
            canvas.DrawOval(135, 168, 3.5f, 2.5f, nostril);
        }

        Line(canvas, "M106 186 C116 202 140 202 150 186", Ink, 4);
    }

    private static void Koala(SKCanvas canvas)
    {
        var fur = Hex("#A3ACBF");
        Oval(canvas, 58, 96, 40, 38, fur);
        Oval(canvas, 198, 96, 40, 38, fur);
        Oval(canvas, 58, 98, 24, 22, Hex("#F4E3EA"), 0.05f);
        Oval(canvas, 198, 98, 24, 22, Hex("#F4E3EA"), 0.05f);
        Oval(canvas, 128, 150, 84, 76, fur);
        // The wide spread of 40 leaves room for the large nose, which is painted later and would
        // cover eyes set closer together.
        Eyes(canvas, 136, 40, 0.9f);
        Cheeks(canvas, 176, 58);
        Svg(canvas, "M128 140 C150 140 152 164 146 178 C142 188 114 188 110 178 C104 164 106 140 128 140 Z", Hex("#3A3550"), 0.12f);
        Line(canvas, "M116 200 C122 206 134 206 140 200", Ink, 4);
    }

    private static void Chick(SKCanvas canvas)
    {
        var down = Hex("#FFD93D");
        Svg(canvas, "M120 72 C112 52 124 40 132 50 C134 38 150 42 142 62 Z", Shade(down, -0.05f));
        Oval(canvas, 128, 152, 84, 80, down);
        // Both wings are in one path and follow the body, so they lie on its sides rather than
        // behind it.
        Svg(canvas, "M52 170 C40 150 48 128 62 134 C70 150 68 164 52 170 Z M204 170 C216 150 208 128 194 134 C186 150 188 164 204 170 Z", Hex("#F5B820"));
        Eyes(canvas, 138, 30);
        Cheeks(canvas, 170, 52);
        Svg(canvas, "M110 160 L128 150 L146 160 L128 184 Z", Hex("#FF8C1A"), 0.12f);
        // Parts the beak one unit below its widest corners at y = 160, and stops 2 units short of
        // each of them.
        Line(canvas, "M112 161 L144 161", Hex("#D9690A"), 2);
    }

    private static void Unicorn(SKCanvas canvas)
    {
        var coat = Hex("#F7F2FF");

        // Mane strands behind the head, then ears, head and a golden horn.
        foreach (var (x, y, colour) in new[] { (70f, 92f, "#FF7AC6"), (60f, 130f, "#B388FF"), (64f, 170f, "#6FD3FF"), (186f, 92f, "#FFD93D"), (196f, 130f, "#FF7AC6") })
        {
            // The strands are not mirrored: three on the left and two on the right.
            Oval(canvas, x, y, 30, 30, Hex(colour));
        }

        Svg(canvas, "M78 96 L84 52 L112 80 Z M178 96 L172 52 L144 80 Z", coat);
        Svg(canvas, "M86 86 L88 64 L104 80 Z M170 86 L168 64 L152 80 Z", Hex("#FFB3D9"), 0.05f);
        Svg(canvas, "M128 232 C92 232 76 200 76 172 C76 130 80 88 128 88 C176 88 180 130 180 172 C180 200 164 232 128 232 Z", coat, 0.06f);
        // The horn follows the head because its base at y = 92 reaches below the head's top at y =
        // 88. Its stripes come after it for the same reason.
        Svg(canvas, "M116 92 L128 28 L140 92 Z", Hex("#FFD24A"), 0.15f);
        Line(canvas, "M118 78 L138 70 M121 62 L135 56 M124 46 L132 42", Hex("#E0A000"), 3);
        // The muzzle must precede the nostrils and the smile, which both lie on it.
        Oval(canvas, 128, 196, 40, 28, Hex("#FFD1E8"), 0.06f);
        using (var nostril = Fill(Hex("#D98BB0")))
        {
            canvas.DrawOval(116, 196, 4, 5, nostril);
            canvas.DrawOval(140, 196, 4, 5, nostril);
        }

        Eyes(canvas, 142, 28, 0.95f);
        Cheeks(canvas, 168, 44);
        Line(canvas, "M118 214 C124 219 132 219 138 214", Ink, 3.5f);
    }
}
