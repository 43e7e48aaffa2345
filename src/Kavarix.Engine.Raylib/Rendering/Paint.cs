using Raylib_cs;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>A fill colour, optionally a vertical gradient from <see cref="Top"/> at <see cref="Y0"/> to <see cref="Bottom"/> at <see cref="Y0"/> + <see cref="Height"/>.</summary>
internal readonly record struct Paint(Color Top, Color Bottom, float Y0, float Height)
{
    public static Paint Solid(Color color) => new(color, color, 0, 1);

    public bool IsVisible => Top.A > 0 || Bottom.A > 0;

    public Color At(float y)
    {
        if (Top.Equals(Bottom) || Height <= 0)
        {
            return Top;
        }

        var t = Math.Clamp((y - Y0) / Height, 0, 1);
        return new Color(
            (byte)(Top.R + ((Bottom.R - Top.R) * t)),
            (byte)(Top.G + ((Bottom.G - Top.G) * t)),
            (byte)(Top.B + ((Bottom.B - Top.B) * t)),
            (byte)(Top.A + ((Bottom.A - Top.A) * t)));
    }
}
