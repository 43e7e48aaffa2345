/*
 * Checks the toast queue against times passed in by hand, so no test has to wait, and the picture
 * decoder against a PNG built byte by byte here. Png lays out the rows and header, Chunk frames
 * each part, and Crc32 supplies the checksum that the format demands.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kavarix.Engine.Raylib.Platform;

namespace Kavarix.Engine.Raylib.Tests;

public sealed class DesktopPlatformTests
{
    [Fact]
    public void Toasts_show_one_after_another_for_two_seconds_each_and_fade()
    {
        var toasts = new ToastQueue();
        toasts.Enqueue("Code copied");
        toasts.Enqueue("Coins added");
        toasts.Enqueue("   ");

        // The first look starts the first toast, at 10.0; it gives way at 12.0 and the second ends
        // at 14.0. The blank text gets no turn, or 14.0 would not be null.
        Assert.Equal(("Code copied", 0f), toasts.Current(10.0));
        Assert.Equal(("Code copied", 1f), toasts.Current(11.0));
        Assert.Equal("Code copied", toasts.Current(11.99)?.Message);
        Assert.Equal("Coins added", toasts.Current(12.0)?.Message);
        Assert.Null(toasts.Current(14.0));
    }

    [Fact]
    public void Downloaded_pictures_are_decoded_to_rgba_and_anything_else_is_refused()
    {
        // One opaque red pixel and one half-transparent blue one: swapped channels or colour
        // multiplied by alpha would change these bytes.
        var png = Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        var picture = new RaylibPictureDecoder().Decode(png, "avatar.png");

        Assert.NotNull(picture);
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], picture.Pixels);
        // The name still ends in .png, so the refusal must come from the content, as null and not
        // as an exception.
        Assert.Null(new RaylibPictureDecoder().Decode("<html>not found</html>"u8.ToArray(), "avatar.png"));
    }

    /// <summary>A minimal RGBA PNG: signature, header, one zlib-compressed data chunk, end.</summary>
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }

        using var compressed = new MemoryStream();
        // Disposed before the bytes are taken, because closing writes the last block and checksum;
        // leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and, next, colour type 6, which is RGBA; the last three bytes stay 0:
        // standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND is
    /// therefore 12 bytes long.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        file.Write(buffer);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typed));
        file.Write(buffer);
    }

    /// <summary>
    /// The standard CRC-32, bit by bit, lowest bit first: starts with all ones and is inverted at
    /// the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
