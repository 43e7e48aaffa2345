/*
 * Times how long the game's pictures and sounds take to make, then writes them to a folder for
 * inspection. Run measures first, since its opening figures only mean something while nothing has
 * been painted, and then writes the WAV files, the contact sheet with its close-up tiles, and the
 * emoji sheet. WriteSheet and WriteEmojiSheet place pictures through Draw, WriteSheet adds
 * waveforms through DrawWave, and both pass the finished bitmap to Save. Positions are fixed pixel
 * values, so moving or enlarging one group can run it into its neighbours.
 */
using System.Diagnostics;
using Kavarix.Engine.Media;
using Kavarix.Game.Art;
using SkiaSharp;

namespace Kavarix.Bench;

/// <summary>
/// Paints every picture of the game onto one contact sheet (PNG) and writes every sound as a WAV file, so
/// the art can be looked at and listened to; prints how long painting and synthesis took from cold.
/// Run: dotnet run -c Release --project bench/Kavarix.Bench -- art-sheet [output folder]
/// </summary>
public static class ArtSheet
{
    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        // One picture is painted ahead of the rest so that the one-time start-up cost gets its own
        // figure; the same watch runs on, so the PaintAll figure includes it.
        _ = GameArt.Pawn(0);
        var first = watch.Elapsed.TotalMilliseconds;
        GameArt.PaintAll();
        var painted = watch.Elapsed.TotalMilliseconds;
        // Refresh drops what the Process object has cached before the CPU time is read again. With
        // parallel painting the CPU figure can exceed the wall time.
        process.Refresh();
        Console.WriteLine($"first picture (incl. Skia start-up): {first:F1} ms; every picture (PaintAll, in parallel): {painted:F1} ms wall, {(process.TotalProcessorTime - cpu).TotalMilliseconds:F0} ms CPU");

        // Again, warm and on one thread: what painting costs once the code is compiled.
        watch.Restart();
        // Painters are found by reflection: public static methods returning Picture on types whose
        // name ends in Painter. A new one that fits is picked up without a change here.
        var painters = typeof(GameArt).Assembly.GetTypes().Where(t => t.Name.EndsWith("Painter", StringComparison.Ordinal));
        var count = 0;
        foreach (var method in painters.SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)).Where(m => m.ReturnType == typeof(Picture)))
        {
            var arguments = method.GetParameters().Length;
            // Both bounds are inclusive. A method without parameters and without a case of its own
            // gets (0, 0) and runs once; one with a parameter gets 0 to 3. A painter with another
            // valid range needs its own case, as Face has with 1 to 6.
            var (from, to) = method.Name switch
            {
                "Avatar" => (0, GameArt.Avatars.Count - 1),
                "Emoji" => (0, GameArt.EmojiCount - 1),
                "Face" or "PlaceBadge" => (1, arguments == 0 ? 1 : method.Name == "Face" ? 6 : 4),
                "Rolling" => (0, 5),
                _ => (0, arguments == 0 ? 0 : 3),
            };
            var one = Stopwatch.StartNew();
            for (var i = from; i <= to; i++, count++)
            {
                // Invoke needs as many arguments as the method has parameters, so a painter may
                // take none or one that accepts an int; a second parameter would make this throw.
                _ = method.Invoke(null, arguments == 0 ? [] : [i]);
            }

            Console.WriteLine($"    {method.DeclaringType!.Name}.{method.Name} ×{to - from + 1}: {one.Elapsed.TotalMilliseconds:F1} ms");
        }

        Console.WriteLine($"repainting all {count} pictures warm: {watch.Elapsed.TotalMilliseconds:F1} ms");

        watch.Restart();
        var sounds = GameSounds.All;
        Console.WriteLine($"every sound: {watch.Elapsed.TotalMilliseconds:F1} ms");
        foreach (var sound in sounds)
        {
            // Max and the index reads below throw on an empty array, so a sound needs at least one
            // sample. A first or last value far from zero can be heard as a click.
            var peak = sound.Samples.Max(MathF.Abs);
            Console.WriteLine($"  {sound.Name,-14} {sound.Duration,6:F2} s  peak {peak:F2}  first {sound.Samples[0]:F4}  last {sound.Samples[^1]:F4}");
            WriteWav(Path.Combine(folder, sound.Name + ".wav"), sound);
        }

        var sheet = Path.Combine(folder, "contact-sheet.png");
        WriteSheet(sheet);
        Console.WriteLine($"sheet: {sheet}");
        var emoji = Path.Combine(folder, "emoji-sheet.png");
        WriteEmojiSheet(emoji);
        Console.WriteLine($"emoji: {emoji}");
    }

    private static void WriteSheet(string file)
    {
        const int width = 1640, height = 1500;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using (var background = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0x10, 0x1A, 0x33), new SKColor(0x1C, 0x2D, 0x57)], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(0, 0, width, height, background);
        }

        // A strip of board squares, so tokens are judged where they stand.
        using (var square = new SKPaint { Color = SKColors.White })
        using (var border = new SKPaint { Color = new SKColor(0xD5, 0xDB, 0xE8), Style = SKPaintStyle.Stroke, StrokeWidth = 2 })
        {
            for (var i = 0; i < 16; i++)
            {
                // Squares 4 to 7 take the player colours, so square 5 gets Players[1]. Sixteen
                // squares of 100 end at 1624, inside the 1640 width.
                var colour = i is >= 4 and < 8 ? Palette.Players[i - 4] : Rgba.White;
                square.Color = new SKColor(colour.R, colour.G, colour.B);
                canvas.DrawRect(24 + (i * 100), 24, 100, 100, square);
                canvas.DrawRect(24 + (i * 100), 24, 100, 100, border);
            }
        }

        // x runs on through the next three loops, one square per token: the second set of pawns
        // starts at 426, on the coloured squares, the joint pawns at 826, and the remaining tokens
        // count from 1226.
        var x = 26;
        for (var i = 0; i < 4; i++, x += 100)
        {
            Draw(canvas, GameArt.Pawn(i), x, 26);
        }

        for (var i = 0; i < 4; i++, x += 100)
        {
            Draw(canvas, GameArt.Pawn(i), x, 26);
        }

        for (var i = 0; i < 4; i++, x += 100)
        {
            Draw(canvas, GameArt.JointPawn(i), x, 26);
        }

        Draw(canvas, GameArt.Star, x + 18, 42);
        Draw(canvas, GameArt.HomeLock, x + 102, 26);
        for (var i = 0; i < 2; i++)
        {
            Draw(canvas, GameArt.StartArrow(i), x + 218 + (i * 100), 42, tint: Palette.Players[i]);
        }

        x = 24;
        for (var v = 1; v <= 6; v++, x += 136)
        {
            Draw(canvas, GameArt.DiceShadow, x, 156);
            Draw(canvas, GameArt.DiceFace(v), x, 150);
        }

        for (var f = 0; f < 6; f++, x += 136)
        {
            Draw(canvas, GameArt.DiceRolling(f), x, 150);
        }

        x = 24;
        const int row = 300;
        Draw(canvas, GameArt.Arrow, x, row);
        Draw(canvas, GameArt.Crown, x + 110, row + 8);
        for (var p = 1; p <= 4; p++)
        {
            Draw(canvas, GameArt.PlaceBadge(p), x + 130 + (p * 118), row);
        }

        Draw(canvas, GameArt.LeftRibbon, x + 730, row + 12);
        Draw(canvas, GameArt.Coin, x + 990, row + 24);
        Draw(canvas, GameArt.HighlightRing, x + 1070, row - 8);
        Draw(canvas, GameArt.Sparkle, x + 1210, row);
        Draw(canvas, GameArt.Burst, x + 1320, row - 10);
        Draw(canvas, GameArt.TimerRingTrack, x + 1430, row - 40, 0.8f);
        Draw(canvas, GameArt.Avatars[0], x + 1452, row - 18, 0.62f);

        var avatars = GameArt.Avatars;
        for (var i = 0; i < avatars.Count; i++)
        {
            // Eight avatars per row: index 9 lands in column 1 of row 1, at (224, 650). A third
            // row would start at 850, just above the emoji at 900.
            Draw(canvas, avatars[i], 24 + (i % 8 * 200), 450 + (i / 8 * 200), 0.75f);
        }

        // The first emoji of each pack; all of them are on the emoji sheet.
        for (var i = 0; i < GameArt.EmojiCount; i += GameArt.EmojiPerPack / 2)
        {
            // The loop steps by half a pack, so with an even pack size two emoji of each pack
            // appear, the first and the one half-way; dividing i by the step gives the slot.
            Draw(canvas, GameArt.Emoji(i), 24 + (i / (GameArt.EmojiPerPack / 2) * 106), 900);
        }

        // The same pictures at the size a 1080-wide design is seen in a small window, to judge legibility.
        canvas.Save();
        // Translate comes before Scale, so this offset is in full sheet pixels while the
        // coordinates drawn after it are halved: x 1720 ends up at 24 + 860 = 884. Restore undoes
        // both before the waveforms.
        canvas.Translate(24, 1120);
        canvas.Scale(0.5f);
        for (var i = 0; i < 4; i++)
        {
            Draw(canvas, GameArt.Pawn(i), i * 110, 0);
            Draw(canvas, GameArt.JointPawn(i), 460 + (i * 110), 0);
            Draw(canvas, GameArt.PlaceBadge(i + 1), 920 + (i * 120), 0);
        }

        Draw(canvas, GameArt.DiceFace(5), 1420, 0);
        Draw(canvas, GameArt.Crown, 1570, 0);
        Draw(canvas, GameArt.LeftRibbon, 1720, 0);
        canvas.Restore();

        // Every sound's waveform (min/max per column), to check envelopes and levels by eye.
        var sounds = GameSounds.All;
        for (var i = 0; i < sounds.Count; i++)
        {
            // Five panels per row. The sheet has height for two rows, ten sounds; a third would
            // start at 1490 of 1500.
            DrawWave(canvas, sounds[i], 24 + (i % 5 * 320), 1210 + (i / 5 * 140), 300, 120);
        }

        Save(bitmap, file);

        // Quarters at full size, for a close look.
        var quarter = 0;
        foreach (var (qx, qy) in new[] { (0, 0), (820, 0), (0, 430), (820, 430), (0, 860), (820, 860) })
        {
            using var part = new SKBitmap();
            // The subset shares the large bitmap's pixels instead of copying them, so the tiles
            // must be saved while that bitmap is alive.
            if (bitmap.ExtractSubset(part, SKRectI.Create(qx, qy, 820, 430)))
            {
                Save(part, Path.ChangeExtension(file, null) + $"-{quarter++}.png");
            }
        }
    }

    /// <summary>Every emoji, one pack per row at full size, and the same rows at half size beside them (a chat bubble's size).</summary>
    private static void WriteEmojiSheet(string file)
    {
        // Room for 12 columns and six rows of cells at full size, with the half-size block beside
        // them: 1952 by 672 pixels. Larger or more packs need new factors here.
        const int cell = 104, width = (cell * 12) + 40 + (cell * 6) + 40, height = (cell * 6) + 48;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x14, 0x22, 0x44));
        using (var bubble = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.DrawRoundRect((cell * 12) + 48, 16, (cell * 6) + 16, height - 32, 24, 24, bubble);
        }

        for (var i = 0; i < GameArt.EmojiCount; i++)
        {
            var (column, row) = (i % GameArt.EmojiPerPack, i / GameArt.EmojiPerPack);
            Draw(canvas, GameArt.Emoji(i), 24 + (column * cell), 24 + (row * cell));
            Draw(canvas, GameArt.Emoji(i), (cell * 12) + 56 + (column * cell / 2), 24 + (row * cell) + 24, 0.5f);
        }

        Save(bitmap, file);
    }

    /// <summary>
    /// Draws one vertical stroke per pixel column, from the lowest to the highest sample in it, so
    /// short peaks stay visible. Samples from -1 to 1 fill the panel's height; the guides mark 0.6
    /// of that.
    /// </summary>
    private static void DrawWave(SKCanvas canvas, Sound sound, float x, float y, float w, float h)
    {
        using var panel = new SKPaint { Color = new SKColor(0x24, 0x38, 0x6A), IsAntialias = true };
        canvas.DrawRoundRect(x, y, w, h, 12, 12, panel);
        using var line = new SKPaint { Color = new SKColor(0xFF, 0xC8, 0x3D), StrokeWidth = 1 };
        using var guide = new SKPaint { Color = new SKColor(255, 255, 255, 50), StrokeWidth = 1 };
        var mid = y + (h / 2);
        canvas.DrawLine(x + 4, mid - (h / 2 * 0.6f), x + w - 4, mid - (h / 2 * 0.6f), guide);
        canvas.DrawLine(x + 4, mid + (h / 2 * 0.6f), x + w - 4, mid + (h / 2 * 0.6f), guide);
        var samples = sound.Samples;
        for (var column = 0; column < (int)w - 8; column++)
        {
            // Integer division spreads the samples over the columns: with 22,050 samples and 292
            // columns, column 1 covers 75 up to but not including 151. Max gives each column at
            // least one sample when there are fewer samples than columns.
            var from = column * samples.Length / ((int)w - 8);
            var to = Math.Max(from + 1, (column + 1) * samples.Length / ((int)w - 8));
            // Starting at zero ties each stroke to the middle line, even when the column's samples
            // all lie on one side of it.
            float lo = 0, hi = 0;
            for (var n = from; n < to; n++)
            {
                lo = Math.Min(lo, samples[n]);
                hi = Math.Max(hi, samples[n]);
            }

            // Canvas y grows downwards, so the highest sample is subtracted to get the top. The
            // added pixel keeps a silent column visible.
            canvas.DrawLine(x + 4 + column, mid - (hi * h / 2), x + 4 + column, mid - (lo * h / 2) + 1, line);
        }
    }

    private static void Save(SKBitmap bitmap, string file)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>
    /// Draws the picture with its top left corner at (x, y). A tint does not recolour it: it paints
    /// a 100-pixel square behind it, starting 18 pixels up and left. Pixels must not be null.
    /// </summary>
    private static void Draw(SKCanvas canvas, Picture picture, float x, float y, float scale = 1f, Rgba? tint = null)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, picture.Pixels!);
        if (tint is { } t)
        {
            using var square = new SKPaint { Color = new SKColor(t.R, t.G, t.B) };
            canvas.DrawRect(x - 18, y - 18, 100, 100, square);
        }

        var dest = SKRect.Create(x, y, picture.Width * scale, picture.Height * scale);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>
    /// Writes a 44-byte header, then mono 16-bit PCM. BinaryWriter is little-endian, as WAV
    /// requires, and the u8 literals go out as bare bytes, without the length prefix that Write
    /// puts before a string.
    /// </summary>
    private static void WriteWav(string file, Sound sound)
    {
        using var stream = File.Create(file);
        using var writer = new BinaryWriter(stream);
        var bytes = sound.Samples.Length * 2;
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows its own field: 36 more header bytes plus the data, so
        // 22,050 samples give 44,136.
        writer.Write(36 + bytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sound.SampleRate);
        writer.Write(sound.SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(bytes);
        foreach (var s in sound.Samples)
        {
            // Clamp must come before the cast: a sample of 1.2 scales to 39320, which would wrap
            // to a negative short instead of stopping at 32767.
            writer.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32767, 32767));
        }
    }
}
