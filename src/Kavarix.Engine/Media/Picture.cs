namespace Kavarix.Engine.Media;

/// <summary>
/// An image handle. Pictures are either painted by the program (RGBA pixels) or decoded from a downloaded
/// file; the window host turns each into a texture once and keeps it while the picture lives.
/// </summary>
public sealed class Picture
{
    private static long nextId;

    private Picture(int width, int height, byte[]? pixels, byte[]? encoded, string name)
    {
        Id = Interlocked.Increment(ref nextId);
        Width = width;
        Height = height;
        Pixels = pixels;
        Encoded = encoded;
        Name = name;
    }

    public long Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Straight-alpha RGBA rows, top row first; null for an encoded picture.</summary>
    public byte[]? Pixels { get; }

    /// <summary>PNG or JPEG file contents; null for a painted picture.</summary>
    public byte[]? Encoded { get; }

    public static Picture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer must hold width * height RGBA values.", nameof(rgba));
        }

        return new Picture(width, height, rgba, null, name);
    }

    /// <summary>A downloaded image; its size is known once the host decodes it (0 until then).</summary>
    public static Picture FromEncoded(byte[] fileContents, string name = "") => new(0, 0, null, fileContents, name);

    public override string ToString() => $"Picture({Name} {Width}x{Height})";
}
