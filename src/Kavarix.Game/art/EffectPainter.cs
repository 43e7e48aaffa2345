/*
 * Paints four standalone effect pictures, two rings, a star and a burst, by handing a size, a name
 * and a drawing callback to the shared Paint helper. Inside a callback the order of the draw calls
 * is the layering, since later shapes cover earlier ones. The methods share no state and can be
 * called in any order.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Glows and flashes: the movable-pawn ring, the home sparkle, the capture burst, the timer track.</summary>
internal static class EffectPainter
{
    public static Picture HighlightRing() => Paint(128, 128, "highlight-ring", canvas =>
    {
        using (var glow = Stroke(new SKColor(255, 255, 255, 170), 12f))
        {
            // The blur belongs to this paint alone, so the second circle on the same radius stays
            // sharp in the middle of its halo.
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5f);
            canvas.DrawCircle(64, 64, 50, glow);
        }

        using (var ring = Stroke(SKColors.White, 6f))
        {
            canvas.DrawCircle(64, 64, 50, ring);
        }

        using var inner = Stroke(new SKColor(255, 246, 200, 150), 2f);
        canvas.DrawCircle(64, 64, 44, inner);
    });

    public static Picture Sparkle() => Paint(96, 96, "sparkle", canvas =>
    {
        // Alpha falls to 0 at radius 40, the disc's own radius, so no hard edge shows.
        using (var glow = Radial(new SKPoint(48, 48), 40, new SKColor(255, 236, 160, 190), new SKColor(255, 220, 120, 0)))
        {
            canvas.DrawCircle(48, 48, 40, glow);
        }

        using var big = Rounded(StarShape(48, 48, 44, 7, 4), 1f);
        using (var fill = Radial(new SKPoint(48, 48), 44, SKColors.White, Hex("#FFE27A")))
        {
            canvas.DrawPath(big, fill);
        }

        using var small = Rounded(StarShape(48, 48, 24, 5, 4, 45), 1f);
        using var white = Fill(new SKColor(255, 255, 255, 230));
        canvas.DrawPath(small, white);
        using var core = Blurred(SKColors.White, 3f);
        canvas.DrawCircle(48, 48, 7, core);
    });

    /// <summary>White, so the board can tint it in the captured pawn's colour.</summary>
    public static Picture Burst() => Paint(128, 128, "burst", canvas =>
    {
        using (var flash = Radial(new SKPoint(64, 64), 44, new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0)))
        {
            canvas.DrawCircle(64, 64, 44, flash);
        }

        var spikes = new SKPath[12];
        for (var i = 0; i < 12; i++)
        {
            // Spikes stand 30 degrees apart, long at even i and short at odd. The side angle is
            // perpendicular and makes the base 8 wide. For i = 0 the base is (86, 68) and (86,
            // 60), and the tip is (124, 64).
            var angle = i * MathF.PI / 6;
            var length = i % 2 == 0 ? 60f : 46f;
            var side = angle + (MathF.PI / 2);
            var inner = 22f;
            spikes[i] = Polygon(
                new SKPoint(64 + (inner * MathF.Cos(angle)) + (4 * MathF.Cos(side)), 64 + (inner * MathF.Sin(angle)) + (4 * MathF.Sin(side))),
                new SKPoint(64 + (length * MathF.Cos(angle)), 64 + (length * MathF.Sin(angle))),
                new SKPoint(64 + (inner * MathF.Cos(angle)) - (4 * MathF.Cos(side)), 64 + (inner * MathF.Sin(angle)) - (4 * MathF.Sin(side))));
        }

        using var rays = Join(spikes);
        // Join has to read the spikes before this loop frees them.
        foreach (var spike in spikes)
        {
            spike.Dispose();
        }

        using (var fill = Radial(new SKPoint(64, 64), 62, SKColors.White, new SKColor(255, 255, 255, 60)))
        {
            canvas.DrawPath(rays, fill);
        }

        using var dots = Fill(new SKColor(255, 255, 255, 220));
        for (var i = 0; i < 12; i++)
        {
            // The half step puts dots between spikes: the first lies at 15 degrees.
            var angle = (i + 0.5f) * MathF.PI / 6;
            canvas.DrawCircle(64 + (40 * MathF.Cos(angle)), 64 + (40 * MathF.Sin(angle)), i % 2 == 0 ? 3.5f : 2.5f, dots);
        }
    });

    public static Picture TimerRingTrack() => Paint(224, 224, "timer-track", canvas =>
    {
        using (var track = Stroke(new SKColor(8, 14, 32, 150), 14f))
        {
            canvas.DrawCircle(112, 112, 104, track);
        }

        using var edge = Stroke(new SKColor(255, 255, 255, 40), 1.5f);
        // The track is 14 wide on radius 104, so it covers 97 to 111; these hairlines trace its
        // two borders.
        canvas.DrawCircle(112, 112, 111, edge);
        canvas.DrawCircle(112, 112, 97, edge);
    });
}
