/*
 * Draws the menu's icons from fixed coordinates. A public method hands a drawing callback to Icon,
 * which adds the shared size and calls Painting.Paint; Glow calls Paint directly because it is
 * larger. Paint runs the callback at once on a transparent canvas and returns the finished
 * picture. Nothing is kept between calls, so each call paints again and the methods can be called
 * in any order.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Line icons of the menu, white on transparent, 96×96: drawn with round strokes so they read at small sizes.</summary>
internal static class MenuIconPainter
{
    private const int Size = 96;
    /// <summary>
    /// Stroke width of Pencil, Link and Star; the denser icons pass 6 or 7 themselves. Half of it
    /// falls outside the path, so outlines need at least 4 pixels of margin.
    /// </summary>
    private const float Line = 8f;

    public static Picture Pencil() => Icon("icon-pencil", canvas =>
    {
        using var body = SKPath.ParseSvgPathData("M22 74 L26 58 L62 22 L74 34 L38 70 Z");
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawPath(body, ink);
        // Both ends lie on the long edges of the body (x + y is 84 on one and 108 on the other),
        // so this band spans the pencil exactly.
        canvas.DrawLine(54, 30, 66, 42, ink);
        using var tip = Fill(SKColors.White);
        using var point = SKPath.ParseSvgPathData("M20 76 L24 62 L34 72 Z");
        canvas.DrawPath(point, tip);
    });

    public static Picture Link() => Icon("icon-link", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.Save();
        // The two links are laid out level, overlapping from x 46 to 50, and then turned about the
        // centre. Restore must come before the joining line, whose coordinates are already
        // diagonal.
        canvas.RotateDegrees(-45, 48, 48);
        canvas.DrawRoundRect(new SKRect(14, 36, 50, 60), 12, 12, ink);
        canvas.DrawRoundRect(new SKRect(46, 36, 82, 60), 12, 12, ink);
        canvas.Restore();
        canvas.DrawLine(38, 58, 58, 38, ink);
    });

    public static Picture Star() => Icon("icon-star", canvas =>
    {
        // Rounded disposes the raw star, so only its result needs a using. The centre sits at y 51
        // because a five-pointed star reaches 36 up but only about 29 down, spanning roughly 15 to
        // 80.
        using var star = Rounded(StarShape(48, 51, 36, 16, 5), 4);
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawPath(star, ink);
    });

    public static Picture Speaker() => Icon("icon-speaker", canvas =>
    {
        using var cone = Rounded(Polygon(new SKPoint(14, 38), new SKPoint(30, 38), new SKPoint(50, 20), new SKPoint(50, 76), new SKPoint(30, 58), new SKPoint(14, 58)), 3);
        using var fill = Fill(SKColors.White);
        canvas.DrawPath(cone, fill);
        using var wave = Stroke(SKColors.White, 6f);
        // Starting at -50 and sweeping 100 ends at +50, so both waves open evenly to the right at
        // the cone's mid-height, y 48.
        using var near = Arc(new SKRect(40, 32, 72, 64), -50, 100);
        using var far = Arc(new SKRect(36, 18, 88, 78), -50, 100);
        canvas.DrawPath(near, wave);
        canvas.DrawPath(far, wave);
    });

    /// <summary>A person with a turning arrow: another player takes the seat.</summary>
    public static Picture SwitchUser() => Icon("icon-switch-user", canvas =>
    {
        using var ink = Stroke(SKColors.White, 7f);
        canvas.DrawCircle(40, 34, 13, ink);
        using var shoulders = SKPath.ParseSvgPathData("M16 78 C16 58 64 58 64 78");
        canvas.DrawPath(shoulders, ink);
        // The sweep runs from 200 to 450 degrees, which is the bottom of the circle. Its start,
        // near (57, 50), lies inside the arrowhead, which hides the stroke's round end.
        using var turn = Arc(new SKRect(56, 40, 88, 72), 200, 250);
        canvas.DrawPath(turn, ink);
        using var head = Fill(SKColors.White);
        using var tip = Polygon(new SKPoint(50, 46), new SKPoint(64, 44), new SKPoint(58, 58));
        canvas.DrawPath(tip, head);
    });

    /// <summary>A sheet with lines, for the terms page.</summary>
    public static Picture Document() => Icon("icon-document", canvas =>
    {
        using var ink = Stroke(SKColors.White, 7f);
        using var sheet = SKPath.ParseSvgPathData("M24 14 L58 14 L74 30 L74 82 L24 82 Z");
        canvas.DrawPath(sheet, ink);
        canvas.DrawLine(36, 46, 62, 46, ink);
        canvas.DrawLine(36, 62, 62, 62, ink);
    });

    /// <summary>A shield with a tick, for the privacy page.</summary>
    public static Picture Shield() => Icon("icon-shield", canvas =>
    {
        using var ink = Stroke(SKColors.White, 7f);
        using var shield = SKPath.ParseSvgPathData("M48 12 L78 24 C78 52 66 72 48 84 C30 72 18 52 18 24 Z");
        canvas.DrawPath(shield, ink);
        using var tick = SKPath.ParseSvgPathData("M34 48 L45 59 L63 39");
        canvas.DrawPath(tick, ink);
    });

    /// <summary>A soft gold-lit disc behind the play card's pawns.</summary>
    public static Picture Glow() => Paint(128, 128, "menu-glow", canvas =>
    {
        // The gradient reaches zero alpha at radius 64, the same as the circle, so the disc fades
        // out with no visible edge.
        using var light = Radial(new SKPoint(64, 64), 64, Alpha(Sk(Palette.GoldTop), 0.55f), Alpha(Sk(Palette.GoldTop), 0f));
        canvas.DrawCircle(64, 64, 64, light);
    });

    private static Picture Icon(string name, Action<SKCanvas> draw) => Paint(Size, Size, name, draw);
}
