/*
 * Draws the icons of the settings and profile windows from fixed coordinates. Each public method
 * passes a callback to Icon, which has Painting.Paint run it on a transparent square canvas and
 * return the picture. Nothing is cached here; SettingsArt calls these methods and keeps the
 * results.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Line icons of the settings and profile windows, white on transparent, 96×96, in the menu icons' hand.</summary>
internal static class SettingsIconPainter
{
    private const int Size = 96;
    /// <summary>
    /// The usual outline width. Gear, Close and the side bars of Vibrate pass their own.
    /// </summary>
    private const float Line = 7f;

    public static Picture Gear() => Icon("icon-gear", canvas =>
    {
        using var teeth = Fill(SKColors.White);
        for (var i = 0; i < 8; i++)
        {
            canvas.Save();
            // Each tooth is turned from the upright position, since Restore undoes the previous
            // turn; without it the angles would add up.
            canvas.RotateDegrees(i * 45, 48, 48);
            canvas.DrawRoundRect(new SKRect(41, 10, 55, 26), 4, 4, teeth);
            canvas.Restore();
        }

        // The 12-wide stroke at radius 24 covers 18 to 30 from the centre. The teeth cover 22 to
        // 38, so they merge with the ring while the hole stays open.
        using var ring = Stroke(SKColors.White, 12f);
        canvas.DrawCircle(48, 48, 24, ring);
    });

    public static Picture Note() => Icon("icon-note", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        // The open path ends at (38, 68) and (74, 60), each at mid-height of a note head and 2
        // inside its right edge, so stems and heads join.
        using var stem = SKPath.ParseSvgPathData("M38 68 L38 22 L74 14 L74 60");
        canvas.DrawPath(stem, ink);
        using var fill = Fill(SKColors.White);
        canvas.DrawOval(new SKRect(18, 58, 40, 78), fill);
        canvas.DrawOval(new SKRect(54, 50, 76, 70), fill);
    });

    public static Picture Bell() => Icon("icon-bell", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        using var bell = SKPath.ParseSvgPathData("M26 66 L26 44 C26 30 36 22 48 22 C60 22 70 30 70 44 L70 66 L78 72 L18 72 Z");
        canvas.DrawPath(bell, ink);
        using var clapper = Fill(SKColors.White);
        // The clapper's top, at y 75, just meets the lower edge of the rim's stroke at 75.5.
        canvas.DrawCircle(48, 82, 7, clapper);
        canvas.DrawCircle(48, 16, 5, clapper);
    });

    public static Picture Vibrate() => Icon("icon-vibrate", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawRoundRect(new SKRect(32, 14, 64, 82), 8, 8, ink);
        using var waves = Stroke(SKColors.White, 6f);
        // The bars mirror each other about x 48, and the outer pair is shorter, 16 against 28, so
        // the shaking seems to fade.
        canvas.DrawLine(20, 34, 20, 62, waves);
        canvas.DrawLine(76, 34, 76, 62, waves);
        canvas.DrawLine(10, 40, 10, 56, waves);
        canvas.DrawLine(86, 40, 86, 56, waves);
    });

    public static Picture Friends() => Icon("icon-friends", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawCircle(36, 34, 12, ink);
        using var near = SKPath.ParseSvgPathData("M14 78 C14 56 58 56 58 78");
        canvas.DrawPath(near, ink);
        canvas.DrawCircle(64, 30, 10, ink);
        // Only the right-hand shoulder of the second figure is drawn, which keeps it clear of the
        // nearer one.
        using var far = SKPath.ParseSvgPathData("M62 52 C76 50 84 60 84 72");
        canvas.DrawPath(far, ink);
    });

    public static Picture Key() => Icon("icon-key", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawCircle(32, 48, 16, ink);
        // The shaft starts at x 48, exactly where the ring of radius 16 around x 32 ends.
        canvas.DrawLine(48, 48, 84, 48, ink);
        canvas.DrawLine(72, 48, 72, 62, ink);
        canvas.DrawLine(82, 48, 82, 58, ink);
    });

    public static Picture Person() => Icon("icon-person", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawCircle(48, 32, 15, ink);
        // The curve peaks at y 62.5, not at its control points' 56, leaving a clear gap below the
        // head.
        using var shoulders = SKPath.ParseSvgPathData("M18 82 C18 56 78 56 78 82");
        canvas.DrawPath(shoulders, ink);
    });

    public static Picture Share() => Icon("icon-share", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        // Both lines start and end inside the dots, which cover their round caps.
        canvas.DrawLine(32, 48, 64, 28, ink);
        canvas.DrawLine(32, 48, 64, 68, ink);
        using var dots = Fill(SKColors.White);
        canvas.DrawCircle(28, 48, 12, dots);
        canvas.DrawCircle(68, 26, 12, dots);
        canvas.DrawCircle(68, 70, 12, dots);
    });

    public static Picture Close() => Icon("icon-close", canvas =>
    {
        using var ink = Stroke(SKColors.White, 9f);
        canvas.DrawLine(28, 28, 68, 68, ink);
        canvas.DrawLine(68, 28, 28, 68, ink);
    });

    /// <summary>
    /// Gives the icons their common size; the name goes to the picture unchanged.
    /// </summary>
    private static Picture Icon(string name, Action<SKCanvas> draw) => Paint(Size, Size, name, draw);
}
