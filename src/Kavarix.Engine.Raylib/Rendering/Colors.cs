/*
 * Converts Rgba to raylib's Color, scaling alpha by an opacity and, in Shade, the channels by a
 * brightness.
 */
using Kavarix.Engine.Media;
using Raylib_cs;

namespace Kavarix.Engine.Raylib.Rendering;

internal static class Colors
{
    public static Color ToRaylib(this Rgba c, float opacity = 1f) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * opacity), 0, 255));

    /// <summary>Applies a brightness factor (below 1 darkens, above 1 mixes toward white) and an opacity.</summary>
    public static Color Shade(this Rgba c, float brightness, float opacity)
    {
        float r = c.R, g = c.G, b = c.B;
        if (brightness < 1)
        {
            r *= brightness;
            g *= brightness;
            b *= brightness;
        }
        else if (brightness > 1)
        {
            // Brightness 1.5 gives t = 0.5, so a channel of 100 becomes 177.5, cut to 177 by the
            // cast; brightness within 0 to 2 keeps channels in byte range.
            var t = brightness - 1;
            r += (255 - r) * t;
            g += (255 - g) * t;
            b += (255 - b) * t;
        }

        return new Color((byte)r, (byte)g, (byte)b, (byte)Math.Clamp(MathF.Round(c.A * opacity), 0, 255));
    }
}
