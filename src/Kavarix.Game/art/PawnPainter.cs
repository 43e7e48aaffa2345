using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Glossy tokens: a thick disc in the player colour with a white mark that tells colours apart.</summary>
internal static class PawnPainter
{
    public const int Size = 96;

    /// <summary>A token; a <paramref name="markScale"/> above 1 draws the colour's mark larger and outlined (the colour-blind setting).</summary>
    public static Picture Pawn(int colorIndex, float markScale = 1f) =>
        Paint(Size, Size, $"pawn-{colorIndex}-{markScale}", canvas => Token(canvas, colorIndex, drawShadow: true, markScale));

    public static Picture Joint(int colorIndex, float markScale = 1f) => Paint(Size, Size, $"joint-{colorIndex}-{markScale}", canvas =>
    {
        // Two tokens stacked: the back one up and to the right, the front one overlapping it.
        using (var shadow = Blurred(new SKColor(0, 0, 0, 105), 4f))
        {
            canvas.DrawOval(46, 68, 38, 22, shadow);
        }

        foreach (var (dx, dy) in new[] { (7f, -14f), (-5f, 6f) })
        {
            canvas.Save();
            canvas.Translate(48 + dx, 44 + dy);
            canvas.Scale(0.8f);
            canvas.Translate(-48, -44);
            Token(canvas, colorIndex, drawShadow: dx < 0, markScale);
            canvas.Restore();
        }

        // The "2" badge.
        const float bx = 77, by = 72;
        using var badge = Circle(bx, by, 16);
        Shadow(canvas, badge, 2, 2.5f, 0.45f);
        using (var white = Fill(SKColors.White))
        {
            canvas.DrawPath(badge, white);
        }

        using (var inner = Vertical(by - 13, by + 13, Hex("#2B3F78"), Hex("#121C3A")))
        {
            canvas.DrawCircle(bx, by, 13, inner);
        }

        Glyphs.Draw(canvas, "2", bx, by, 14, SKColors.White, weight: 0.22f);
    });

    /// <summary>One token centred at (48, 44) in a 96 box.</summary>
    public static void Token(SKCanvas canvas, int colorIndex, bool drawShadow, float markScale = 1f)
    {
        var colour = Sk(Palette.Players[colorIndex]);
        const float cx = 48, cy = 44;

        if (drawShadow)
        {
            using var shadow = Blurred(new SKColor(0, 0, 0, 110), 3.5f);
            canvas.DrawOval(cx, cy + 12, 34, 28, shadow);
        }

        // The disc's side, then a white border so a token stands out on a square of its own colour.
        using (var side = Vertical(cy, cy + 42, Shade(colour, -0.45f), Shade(colour, -0.65f)))
        {
            canvas.DrawCircle(cx, cy + 5, 36, side);
        }

        using (var border = Vertical(cy - 36, cy + 36, SKColors.White, Hex("#DCE2EE")))
        {
            canvas.DrawCircle(cx, cy, 36, border);
        }

        using (var rim = Vertical(cy - 32, cy + 32, Shade(colour, -0.15f), Shade(colour, -0.45f)))
        {
            canvas.DrawCircle(cx, cy, 32, rim);
        }

        using (var face = Radial(new SKPoint(cx - 8, cy - 10), 34, Shade(colour, 0.28f), Shade(colour, -0.08f)))
        {
            canvas.DrawCircle(cx, cy, 26.5f, face);
        }

        // Gloss: a soft highlight arc on the upper left and a small specular spot.
        using (var arc = Stroke(new SKColor(255, 255, 255, 200), 4.5f))
        {
            using var path = Arc(new SKRect(cx - 29, cy - 29, cx + 29, cy + 29), 192, 80);
            canvas.DrawPath(path, arc);
        }

        using (var spot = Blurred(new SKColor(255, 255, 255, 150), 2.2f))
        {
            canvas.DrawOval(cx - 11, cy - 13, 8, 5, spot);
        }

        using var mark = Mark(colorIndex, cx, cy, 12.5f * markScale);
        Shadow(canvas, mark, 1.5f, 1.2f, 0.35f);
        if (markScale > 1)
        {
            using var outline = Stroke(Hex("#101A33"), 4f);
            canvas.DrawPath(mark, outline);
        }

        using var white = Fill(SKColors.White);
        canvas.DrawPath(mark, white);
    }

    /// <summary>Dot, triangle, square or diamond: the shape that names a colour without relying on hue.</summary>
    public static SKPath Mark(int colorIndex, float cx, float cy, float r)
    {
        switch (colorIndex)
        {
            case 0:
                return Circle(cx, cy, r * 0.66f);
            case 1:
                {
                    var path = Polygon(new SKPoint(cx, cy - r), new SKPoint(cx + (r * 0.95f), cy + (r * 0.7f)), new SKPoint(cx - (r * 0.95f), cy + (r * 0.7f)));
                    return Rounded(path, r * 0.25f);
                }

            case 2:
                return RoundRect(cx - (r * 0.8f), cy - (r * 0.8f), r * 1.6f, r * 1.6f, r * 0.22f);
            default:
                {
                    var path = Polygon(new SKPoint(cx, cy - r), new SKPoint(cx + (r * 0.8f), cy), new SKPoint(cx, cy + r), new SKPoint(cx - (r * 0.8f), cy));
                    return Rounded(path, r * 0.2f);
                }
        }
    }
}
