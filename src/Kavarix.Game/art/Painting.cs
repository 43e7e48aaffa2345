/*
 * Turns drawing callbacks into pictures and supplies the paints and shapes they draw with. Paint
 * owns the bitmap and canvas, runs the callback, and converts the pixels before building the
 * picture. The other helpers hold no state; those that return an SKPaint or SKPath give the caller
 * a new object to dispose. Rounded also disposes the path passed to it, which lets shape calls be
 * nested inside it.
 */
using Kavarix.Engine.Media;
using SkiaSharp;

namespace Kavarix.Game.Art;

/// <summary>Paints anti-aliased pictures with Skia and hands them over as straight-alpha RGBA pictures.</summary>
internal static class Painting
{
    public static Picture Paint(int width, int height, string name, Action<SKCanvas> draw)
    {
        // Rgba8888 fixes the byte order that Unpremultiply relies on, with alpha as the fourth
        // byte. Premul means that blended colours are stored already multiplied by their alpha.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        // The canvas is disposed before the pixels are read, so drawing has ended by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }

        return Picture.FromPixels(width, height, Unpremultiply(bitmap.GetPixelSpan()), name);
    }

    /// <summary>
    /// Divides each colour channel by its alpha, on a copy of the pixels. Adding a / 2 rounds to
    /// nearest: a stored 64 at alpha 128 gives (16320 + 64) / 128 = 128. Min stops a channel larger
    /// than its alpha from wrapping round in the byte cast.
    /// </summary>
    private static byte[] Unpremultiply(ReadOnlySpan<byte> premul)
    {
        var rgba = premul.ToArray();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            // Alpha 0 would divide by zero, and at 255 the stored colour is already the straight
            // one.
            if (a is 0 or 255)
            {
                continue;
            }

            rgba[i] = (byte)Math.Min(255, ((rgba[i] * 255) + (a / 2)) / a);
            rgba[i + 1] = (byte)Math.Min(255, ((rgba[i + 1] * 255) + (a / 2)) / a);
            rgba[i + 2] = (byte)Math.Min(255, ((rgba[i + 2] * 255) + (a / 2)) / a);
        }

        return rgba;
    }

    public static SKColor Sk(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static SKColor Hex(string hex) => Sk(Rgba.Hex(hex));

    /// <summary>Mixes toward black (negative) or white (positive).</summary>
    public static SKColor Shade(SKColor c, float amount)
    {
        // The sign picks the end to move toward and the size says how far: -0.45 takes a channel
        // of 200 to 110. The amount should stay within -1 to 1 so that the byte casts do not
        // overflow; alpha is kept.
        var target = amount < 0 ? 0f : 255f;
        var t = Math.Abs(amount);
        return new SKColor(
            (byte)(c.Red + ((target - c.Red) * t)),
            (byte)(c.Green + ((target - c.Green) * t)),
            (byte)(c.Blue + ((target - c.Blue) * t)),
            c.Alpha);
    }

    /// <summary>
    /// Replaces the colour's alpha rather than scaling it. The fraction is clamped and then
    /// truncated, so 0.55 becomes 140.
    /// </summary>
    public static SKColor Alpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0, 255));

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on the path, and round caps lengthen open ends by half the width.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The positions are canvas coordinates, not relative to the shape being filled. Clamp
    /// continues the end colours above top and below bottom.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, SKColor from, SKColor to) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [from, to], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        IsAntialias = true,
        Color = color,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>A soft shadow of a shape, drawn beneath it.</summary>
    public static void Shadow(SKCanvas canvas, SKPath shape, float dy, float sigma, float alpha)
    {
        // Alpha must lie within 0 to 1, as the cast has no clamp; 0.45 gives 114.
        using var paint = Blurred(new SKColor(0, 0, 0, (byte)(alpha * 255)), sigma);
        // Save and Restore keep the dy offset from shifting what the caller draws next.
        canvas.Save();
        canvas.Translate(0, dy);
        canvas.DrawPath(shape, paint);
        canvas.Restore();
    }

    public static SKPath Circle(float x, float y, float r)
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(x, y, r);
        return builder.Detach();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        using var builder = new SKPathBuilder();
        builder.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return builder.Detach();
    }

    /// <summary>
    /// Closing the outline gives the last corner a join, so strokes show no gap there and Rounded
    /// can round it.
    /// </summary>
    public static SKPath Polygon(params ReadOnlySpan<SKPoint> points)
    {
        using var builder = new SKPathBuilder();
        builder.AddPoly(points, close: true);
        return builder.Detach();
    }

    /// <summary>A star with <paramref name="points"/> tips, first tip straight up.</summary>
    public static SKPath StarShape(float x, float y, float outer, float inner, int points, float rotationDegrees = 0)
    {
        var tips = new SKPoint[points * 2];
        for (var i = 0; i < tips.Length; i++)
        {
            // Points alternate between tip and notch, half a tip's angle apart. With five tips and
            // no rotation, the first tip is at -90 degrees, the next notch at -54 and the next tip
            // at -18.
            var angle = ((rotationDegrees - 90) * MathF.PI / 180f) + (i * MathF.PI / points);
            var r = i % 2 == 0 ? outer : inner;
            tips[i] = new SKPoint(x + (r * MathF.Cos(angle)), y + (r * MathF.Sin(angle)));
        }

        return Polygon(tips);
    }

    /// <summary>The same outline with its corners rounded off; takes ownership of <paramref name="path"/>.</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        // The paint keeps its default fill style, so GetFillPath applies only the corner effect
        // and adds no stroke width.
        using var paint = new SKPaint { PathEffect = effect };
        var rounded = paint.GetFillPath(path);
        // Disposed only once the result exists; the caller must not use the path afterwards.
        path.Dispose();
        return rounded;
    }

    /// <summary>Several outlines as one path.</summary>
    public static SKPath Join(params ReadOnlySpan<SKPath> parts)
    {
        // Unlike Rounded, this leaves the parts for the caller to dispose.
        using var builder = new SKPathBuilder();
        foreach (var part in parts)
        {
            builder.AddPath(part);
        }

        return builder.Detach();
    }

    /// <summary>An open arc along the oval in <paramref name="oval"/>, angles in degrees clockwise from east.</summary>
    public static SKPath Arc(SKRect oval, float startDegrees, float sweepDegrees)
    {
        using var builder = new SKPathBuilder();
        builder.AddArc(oval, startDegrees, sweepDegrees);
        return builder.Detach();
    }
}
