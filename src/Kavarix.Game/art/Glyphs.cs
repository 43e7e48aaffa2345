using SkiaSharp;

namespace Kavarix.Game.Art;

/// <summary>
/// A small bold stroke lettering for the numbers and words painted into pictures, so pictures need no font
/// file. Glyphs live in a 60×100 box and are drawn as thick round-capped strokes.
/// </summary>
internal static class Glyphs
{
    private const float BoxHeight = 100f;
    private const float Advance = 66f;

    private static readonly Dictionary<char, string> Outlines = new()
    {
        ['0'] = "M30 10 C6 10 6 90 30 90 C54 90 54 10 30 10 Z",
        ['1'] = "M14 26 L34 10 L34 90",
        ['2'] = "M10 30 C10 2 52 4 50 30 C49 48 28 62 10 90 L52 90",
        ['3'] = "M10 20 C18 4 50 4 49 28 C48 44 34 48 26 48 C42 48 52 58 51 70 C50 96 14 96 9 78",
        ['4'] = "M40 90 L40 10 L8 64 L54 64",
        ['5'] = "M48 10 L16 10 L12 46 C22 38 51 36 51 64 C51 96 14 96 9 78",
        ['6'] = "M47 16 C36 6 10 8 10 52 C10 96 51 94 51 64 C51 38 14 38 11 60",
        ['7'] = "M9 10 L52 10 L24 90",
        ['8'] = "M30 48 C12 48 12 10 30 10 C48 10 48 48 30 48 C8 48 8 90 30 90 C52 90 52 48 30 48 Z",
        ['9'] = "M13 84 C24 94 50 92 50 48 C50 4 9 6 9 36 C9 62 46 62 49 40",
        ['L'] = "M14 10 L14 90 L50 90",
        ['E'] = "M50 10 L14 10 L14 90 L50 90 M14 50 L44 50",
        ['F'] = "M50 10 L14 10 L14 90 M14 50 L44 50",
        ['T'] = "M6 10 L54 10 M30 10 L30 90",
    };

    /// <summary>Width of <paramref name="text"/> at <paramref name="height"/>, strokes included.</summary>
    public static float Measure(string text, float height) => ((text.Length * Advance) - 6f) * height / BoxHeight;

    /// <summary>The centre line of <paramref name="text"/>, centred on (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    public static SKPath Path(string text, float cx, float cy, float height)
    {
        var scale = height / BoxHeight;
        var left = cx - (Measure(text, height) / 2f);
        using var builder = new SKPathBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (!Outlines.TryGetValue(text[i], out var svg))
            {
                continue;
            }

            using var glyph = SKPath.ParseSvgPathData(svg);
            var matrix = SKMatrix.CreateScaleTranslation(scale, scale, left + (i * Advance * scale), cy - (height / 2f));
            builder.AddPath(glyph, in matrix);
        }

        return builder.Detach();
    }

    /// <summary>Draws bold text with an optional outline and a soft drop shadow.</summary>
    public static void Draw(SKCanvas canvas, string text, float cx, float cy, float height, SKColor color, SKColor? outline = null, float weight = 0.17f)
    {
        using var path = Path(text, cx, cy, height);
        var width = height * weight;
        using (var shadow = Painting.Stroke(new SKColor(0, 0, 0, 70), width + (outline is null ? 0 : width * 0.7f)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, height * 0.03f);
            canvas.Save();
            canvas.Translate(0, height * 0.04f);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }

        if (outline is { } o)
        {
            using var outer = Painting.Stroke(o, width * 1.7f);
            canvas.DrawPath(path, outer);
        }

        using var ink = Painting.Stroke(color, width);
        canvas.DrawPath(path, ink);
    }
}
