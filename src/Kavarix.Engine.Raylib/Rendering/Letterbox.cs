using System.Numerics;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>Fits the portrait design screen uniformly into a window, centred, with bars on the free sides.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 DesignSize)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, Vector2 designSize)
    {
        var scale = MathF.Max(MathF.Min(windowWidth / designSize.X, windowHeight / designSize.Y), 1e-4f);
        var offset = new Vector2((windowWidth - (designSize.X * scale)) / 2, (windowHeight - (designSize.Y * scale)) / 2);
        return new Letterbox(scale, new Vector2(MathF.Floor(offset.X), MathF.Floor(offset.Y)), designSize);
    }

    /// <summary>Design space to window pixels.</summary>
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    public Vector2 ToDesign(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public bool ContainsWindowPoint(Vector2 windowPoint)
    {
        var p = ToDesign(windowPoint);
        return p.X >= 0 && p.Y >= 0 && p.X <= DesignSize.X && p.Y <= DesignSize.Y;
    }

    /// <summary>The design screen's area in window pixels (x, y, width, height), rounded outward.</summary>
    public (int X, int Y, int Width, int Height) ViewportPixels => (
        (int)Offset.X,
        (int)Offset.Y,
        (int)MathF.Ceiling(DesignSize.X * Scale),
        (int)MathF.Ceiling(DesignSize.Y * Scale));
}
