/*
 * Paints five line icons with Skia and keeps each finished picture in a dictionary under its name.
 * Reading a property hands its key and drawing callback to Get, which runs the callback only while
 * that key is absent, so later reads return the same Picture. Coordinates are those of the 96×96
 * canvas, and one lock covers lookup, painting and storing.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>The friends screens' line icons, white on transparent, 96×96, in the menu icons' round strokes.</summary>
public static class FriendsIconPainter
{
    /// <summary>
    /// Strokes reach 3.5 to each side of their path, so shapes must keep that distance from the
    /// canvas edge.
    /// </summary>
    private const float Line = 7f;
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Picture> Cache = [];

    /// <summary>Two people side by side: the friends list.</summary>
    public static Picture Friends => Get("icon-friends", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawCircle(36, 34, 12, ink);
        // The control points pull the curve only three quarters of the way up: it peaks at y = 78
        // - 0.75 × 20 = 63, clear of the head.
        using var front = SKPath.ParseSvgPathData("M12 78 C12 58 60 58 60 78");
        canvas.DrawPath(front, ink);
        canvas.DrawCircle(64, 30, 10, ink);
        using var back = SKPath.ParseSvgPathData("M58 52 C74 50 86 58 86 72");
        canvas.DrawPath(back, ink);
    });

    /// <summary>A die with a spark: challenge a friend to a game.</summary>
    public static Picture Challenge => Get("icon-challenge", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawRoundRect(new SKRect(16, 28, 68, 80), 12, 12, ink);
        using var dot = Fill(SKColors.White);
        canvas.DrawCircle(30, 42, 5, dot);
        canvas.DrawCircle(42, 54, 5, dot);
        canvas.DrawCircle(54, 66, 5, dot);
        canvas.DrawLine(76, 14, 76, 30, ink);
        canvas.DrawLine(68, 22, 84, 22, ink);
    });

    /// <summary>A bin: remove a friend.</summary>
    public static Picture Remove => Get("icon-remove", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawLine(20, 28, 76, 28, ink);
        // Left open at the top, where the rim line at y = 28 closes it.
        using var bin = SKPath.ParseSvgPathData("M28 28 L32 80 L64 80 L68 28");
        canvas.DrawPath(bin, ink);
        using var lid = SKPath.ParseSvgPathData("M38 28 L40 16 L56 16 L58 28");
        canvas.DrawPath(lid, ink);
        canvas.DrawLine(43, 42, 44, 68, ink);
        canvas.DrawLine(53, 42, 52, 68, ink);
    });

    /// <summary>A person with a plus: add as a friend.</summary>
    public static Picture AddFriend => Get("icon-add-friend", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawCircle(38, 34, 13, ink);
        using var shoulders = SKPath.ParseSvgPathData("M14 80 C14 58 62 58 62 80");
        canvas.DrawPath(shoulders, ink);
        canvas.DrawLine(76, 30, 76, 58, ink);
        canvas.DrawLine(62, 44, 90, 44, ink);
    });

    /// <summary>A magnifying glass: the name filter.</summary>
    public static Picture Search => Get("icon-search", canvas =>
    {
        using var ink = Stroke(SKColors.White, Line);
        canvas.DrawCircle(42, 42, 22, ink);
        // Starts on the ring: its 45° point is 42 + 22 × 0.707 ≈ 57.6.
        canvas.DrawLine(58, 58, 80, 80, ink);
    });

    /// <summary>
    /// Keys must be unique, since a repeated key would return the other icon's picture.
    /// </summary>
    private static Picture Get(string key, Action<SKCanvas> draw)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var picture))
            {
                // Painting inside the lock stops two threads painting the same icon twice, but
                // makes readers of other icons wait. If it throws, nothing is stored and the next
                // read tries again.
                picture = Paint(96, 96, key, draw);
                Cache[key] = picture;
            }

            return picture;
        }
    }
}
