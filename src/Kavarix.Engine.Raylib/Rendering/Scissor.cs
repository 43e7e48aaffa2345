/*
 * Integer clip rectangles that are narrowed by intersection or widened by a margin, each time as a
 * new value.
 */
namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>A clip rectangle in target pixels.</summary>
internal readonly record struct Scissor(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public Scissor Intersect(Scissor other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(X + Width, other.X + other.Width);
        var bottom = Math.Min(Y + Height, other.Y + other.Height);
        // Disjoint rectangles clamp to size 0, so IsEmpty holds: spans 0-10 and 20-30 give 10 -
        // 20, hence 0.
        return new Scissor(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    public Scissor Grow(int by) => new(X - by, Y - by, Width + (2 * by), Height + (2 * by));
}
