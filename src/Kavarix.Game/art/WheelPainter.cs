using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>
/// The fortune wheel's pictures: the face with its sectors, the gold pointer, the hub, and the menu's wheel and gift
/// icons. Each is painted once per process.
/// </summary>
public static class WheelPainter
{
    public const int FaceSize = 880;

    private static readonly SKColor[] SectorColours =
    [
        Hex("#E8453C"), Hex("#2F6BFF"), Hex("#F5A623"), Hex("#19A974"), Hex("#8E44D9"), Hex("#00A3C4"), Hex("#FF6F61"), Hex("#3A5595"),
    ];

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Picture> Cache = [];

    /// <summary>
    /// The face for <paramref name="sectors"/> sectors, <see cref="FaceSize"/> square. Sector i is centred at
    /// 360 - (360 / n)(i + 1) degrees clockwise from the top, so turning the wheel clockwise by its stop angle brings
    /// it under the pointer.
    /// </summary>
    public static Picture Face(int sectors) => Get("wheel-face-" + sectors, () => Paint(FaceSize, FaceSize, "wheel-face-" + sectors, canvas =>
    {
        const float c = FaceSize / 2f;
        const float rim = 412;
        const float inner = 372;
        using (var shadow = Circle(c, c + 10, rim))
        {
            Shadow(canvas, shadow, 0, 14, 0.45f);
        }

        using var rimPaint = Vertical(c - rim, c + rim, Hex("#FFE08A"), Hex("#C98200"));
        canvas.DrawCircle(c, c, rim, rimPaint);
        using var rimDark = Fill(Hex("#7A4A00"));
        canvas.DrawCircle(c, c, inner + 6, rimDark);

        var sweep = 360f / sectors;
        var oval = new SKRect(c - inner, c - inner, c + inner, c + inner);
        for (var i = 0; i < sectors; i++)
        {
            // Skia measures angles clockwise from three o'clock; the top is -90.
            var centre = (360f - (sweep * (i + 1))) - 90f;
            using var wedge = Wedge(c, c, oval, centre - (sweep / 2), sweep);
            var colour = SectorColours[i % SectorColours.Length];
            using var fill = Radial(new SKPoint(c, c), inner, Shade(colour, 0.25f), colour);
            canvas.DrawPath(wedge, fill);
            using var edge = Stroke(Alpha(SKColors.White, 0.85f), 5);
            canvas.DrawLine(c, c, c + (inner * MathF.Cos((centre - (sweep / 2)) * MathF.PI / 180)), c + (inner * MathF.Sin((centre - (sweep / 2)) * MathF.PI / 180)), edge);
        }

        // A soft light over the upper half makes the face look glossy.
        using var gloss = Vertical(c - inner, c + (inner * 0.2f), Alpha(SKColors.White, 0.22f), Alpha(SKColors.White, 0));
        canvas.DrawCircle(c, c, inner, gloss);

        // Bulbs around the rim, one at each sector edge and one in each middle.
        using var bulb = Fill(Hex("#FFF7D6"));
        using var bulbGlow = Blurred(Alpha(Hex("#FFF2B0"), 0.8f), 6);
        for (var i = 0; i < sectors * 2; i++)
        {
            var a = ((360f / (sectors * 2) * i) - 90f) * MathF.PI / 180;
            var x = c + (392 * MathF.Cos(a));
            var y = c + (392 * MathF.Sin(a));
            canvas.DrawCircle(x, y, 12, bulbGlow);
            canvas.DrawCircle(x, y, 8, bulb);
        }
    }));

    /// <summary>The gold pointer over the top of the wheel, pointing down, 120×150.</summary>
    public static Picture Pointer => Get("wheel-pointer", () => Paint(120, 150, "wheel-pointer", canvas =>
    {
        using var shape = Rounded(Polygon(new SKPoint(14, 20), new SKPoint(106, 20), new SKPoint(60, 140)), 10);
        Shadow(canvas, shape, 6, 6, 0.45f);
        using var gold = Vertical(10, 140, Hex("#FFE08A"), Hex("#E39A00"));
        canvas.DrawPath(shape, gold);
        using var edge = Stroke(Hex("#7A4A00"), 4);
        canvas.DrawPath(shape, edge);
        using var cap = Vertical(0, 56, Hex("#FFF3C4"), Hex("#F2A900"));
        canvas.DrawCircle(60, 34, 24, cap);
        canvas.DrawCircle(60, 34, 24, edge);
    }));

    /// <summary>The hub in the middle of the wheel, 200×200.</summary>
    public static Picture Hub => Get("wheel-hub", () => Paint(200, 200, "wheel-hub", canvas =>
    {
        using (var shadow = Circle(100, 104, 86))
        {
            Shadow(canvas, shadow, 0, 8, 0.5f);
        }

        using var ring = Vertical(14, 186, Hex("#FFE08A"), Hex("#C98200"));
        canvas.DrawCircle(100, 100, 86, ring);
        using var face = Vertical(30, 170, Hex("#2A4178"), Hex("#101A33"));
        canvas.DrawCircle(100, 100, 70, face);
        using var star = StarShape(100, 102, 40, 18, 5);
        using var gold = Vertical(60, 142, Hex("#FFE08A"), Hex("#F2A900"));
        canvas.DrawPath(star, gold);
    }));

    /// <summary>A small wheel for the menu's button, 96×96.</summary>
    public static Picture Icon => Get("icon-wheel", () => Paint(96, 96, "icon-wheel", canvas =>
    {
        const float c = 48;
        using var rim = Fill(SKColors.White);
        canvas.DrawCircle(c, c, 40, rim);
        var oval = new SKRect(c - 34, c - 34, c + 34, c + 34);
        for (var i = 0; i < 8; i++)
        {
            using var wedge = Wedge(c, c, oval, (45 * i) - 90, 45);
            using var fill = Fill(SectorColours[i]);
            canvas.DrawPath(wedge, fill);
        }

        using var hub = Fill(Hex("#FFD45C"));
        canvas.DrawCircle(c, c, 10, hub);
        using var pointer = Polygon(new SKPoint(38, 0), new SKPoint(58, 0), new SKPoint(48, 18));
        canvas.DrawPath(pointer, hub);
    }));

    /// <summary>A gift box for the menu's invite button, white lines, 96×96.</summary>
    public static Picture GiftIcon => Get("icon-gift", () => Paint(96, 96, "icon-gift", canvas =>
    {
        using var ink = Stroke(SKColors.White, 7);
        canvas.DrawRoundRect(new SKRect(18, 42, 78, 82), 6, 6, ink);
        canvas.DrawRoundRect(new SKRect(12, 28, 84, 44), 6, 6, ink);
        canvas.DrawLine(48, 28, 48, 82, ink);
        using var bowLeft = SKPath.ParseSvgPathData("M48 28 C36 10 20 18 30 28");
        using var bowRight = SKPath.ParseSvgPathData("M48 28 C60 10 76 18 66 28");
        canvas.DrawPath(bowLeft, ink);
        canvas.DrawPath(bowRight, ink);
    }));

    /// <summary>A pie slice from the centre, angles clockwise from east.</summary>
    private static SKPath Wedge(float x, float y, SKRect oval, float start, float sweep)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x, y);
        builder.ArcTo(oval, start, sweep, false);
        builder.Close();
        return builder.Detach();
    }

    private static Picture Get(string key, Func<Picture> paint)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var picture))
            {
                picture = paint();
                Cache[key] = picture;
            }

            return picture;
        }
    }
}
