/*
 * Draws a small square emblem from formulas alone, with no image file. Paint takes 16 sample
 * points in each pixel and averages what ColorAt returns for them. ColorAt works in 0..1
 * coordinates, so the design is the same at every size, and tests regions from the outside in,
 * each test relying on the earlier ones having returned.
 */
using Kavarix.Engine.Media;
using Kavarix.Game.Art;

namespace Kavarix.Desktop;

/// <summary>The window's icon: the board emblem of the splash, small: a gold rim, four yards and the finish.</summary>
public static class AppIcon
{
    public static Picture Paint(int size = 64)
    {
        const int samples = 4;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = (x + ((sx + 0.5f) / samples)) / size;
                        var v = (y + ((sy + 0.5f) / samples)) / size;
                        if (ColorAt(u, v) is { } c)
                        {
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += 1;
                        }
                    }
                }

                var i = ((y * size) + x) * 4;
                // With no sample inside the shape the pixel keeps its zeros, fully transparent,
                // and the division by zero is avoided.
                if (a > 0)
                {
                    // Colour is averaged over the hits alone, so edges do not darken; alpha
                    // carries the coverage: 8 hits of 16 give 127.
                    pixels[i] = (byte)(r / a);
                    pixels[i + 1] = (byte)(g / a);
                    pixels[i + 2] = (byte)(b / a);
                    pixels[i + 3] = (byte)(255 * a / (samples * samples));
                }
            }
        }

        return Picture.FromPixels(size, size, pixels, "Kavarix icon");
    }

    /// <summary>The emblem's colour at (u, v) in 0..1, or null outside it.</summary>
    private static Rgba? ColorAt(float u, float v)
    {
        if (!InRounded(u, v, 0, 1, 0.2f))
        {
            return null;
        }

        if (!InRounded(u, v, 0.07f, 0.93f, 0.14f))
        {
            return Palette.GoldTop.Lerp(Palette.GoldBottom, v);
        }

        // The board inside the rim: 15 cells across, yards of 6 in the corners, the finish of 3 in the middle.
        var cu = (u - 0.1f) / 0.8f * 15;
        var cv = (v - 0.1f) / 0.8f * 15;
        // The strip between the rim (0.07) and the grid (0.1) stays white.
        if (cu < 0 || cv < 0 || cu >= 15 || cv >= 15)
        {
            return Rgba.White;
        }

        if (cu < 6 && cv < 6)
        {
            return Palette.Red;
        }

        if (cu >= 9 && cv < 6)
        {
            return Palette.Green;
        }

        if (cu >= 9 && cv >= 9)
        {
            return Palette.Yellow;
        }

        if (cu < 6 && cv >= 9)
        {
            return Palette.Blue;
        }

        if (cu is >= 6 and < 9 && cv is >= 6 and < 9)
        {
            var dx = cu - 7.5f;
            var dy = cv - 7.5f;
            // The diagonals cut the finish into four triangles: cu 6.5, cv 7.2 gives dx -1, dy
            // -0.3, so Red. Ties take the vertical branch.
            return Math.Abs(dx) > Math.Abs(dy)
                ? (dx < 0 ? Palette.Red : Palette.Yellow)
                : (dy < 0 ? Palette.Green : Palette.Blue);
        }

        return Rgba.White;
    }

    private static bool InRounded(float u, float v, float min, float max, float radius)
    {
        if (u < min || v < min || u > max || v > max)
        {
            return false;
        }

        // Distance past the corner circle's centre, zero along the straight sides. With min 0 and
        // radius 0.2, the point (0.02, 0.02) gives 0.0648 > 0.04: outside.
        var dx = Math.Max(Math.Max(min + radius - u, u - (max - radius)), 0);
        var dy = Math.Max(Math.Max(min + radius - v, v - (max - radius)), 0);
        return (dx * dx) + (dy * dy) <= radius * radius;
    }
}
