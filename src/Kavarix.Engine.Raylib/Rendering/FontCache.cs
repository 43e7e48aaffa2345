using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>
/// The bundled Noto Sans in two weights. Each weight is rasterised at a few pixel sizes on demand, so text
/// is drawn from an atlas close to its size on screen and stays crisp in a small window and at full size.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Noto Sans spans 1069 + 293 units per 1000-unit em; raylib sizes a font by that full height.</summary>
    public const float PixelHeightPerEm = 1.362f;

    private static readonly int[] Sizes = [16, 20, 24, 28, 32, 40, 48, 56, 64, 72, 84, 96, 112, 128, 144, 176];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[] regular;
    private readonly byte[] bold;
    private readonly Dictionary<(bool Bold, int Size), Font> fonts = [];

    public FontCache()
    {
        regular = ReadResource("NotoSans-Regular.ttf");
        bold = ReadResource("NotoSans-Bold.ttf");
    }

    /// <summary>The atlas for text whose line box is <paramref name="pixelHeight"/> window pixels tall.</summary>
    public Font Get(bool isBold, float pixelHeight)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelHeight - 0.5f)
            {
                size = s;
                break;
            }
        }

        if (!fonts.TryGetValue((isBold, size), out var font))
        {
            font = RL.LoadFontFromMemory(".ttf", isBold ? bold : regular, size, Codepoints, Codepoints.Length);
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[(isBold, size)] = font;
        }

        return font;
    }

    public static Vector2 Measure(Font font, string text, float lineHeight) => RL.MeasureTextEx(font, text, lineHeight, 0);

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            RL.UnloadFont(font);
        }

        fonts.Clear();
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = typeof(FontCache).Assembly.GetManifestResourceStream("Kavarix.Engine.Raylib.fonts." + name)
            ?? throw new InvalidOperationException($"Font {name} is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        // Latin-1 and Latin Extended-A: accented names.
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, currencies (rupee, euro) and the trade mark.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2122]);
        return [.. list];
    }
}
