/*
 * Immutable colour compared by channel values; parsing, fading and mixing each return a new value,
 * and mixing drops fractions in its byte casts.
 */
namespace Kavarix.Engine.Media;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        var value = uint.Parse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        // Eight digits carry alpha in the lowest byte; otherwise alpha stays 255. "#FF8000" gives
        // R 255, G 128, B 0.
        return s.Length == 8
            ? new Rgba((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Rgba((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>
    /// Scales the present alpha instead of replacing it: 200 with 0.5 gives 100. Clamping keeps
    /// factors above 1 from wrapping in the cast.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    /// <summary>Mixes toward <paramref name="other"/> by <paramref name="t"/> in [0, 1].</summary>
    public Rgba Lerp(Rgba other, float t) => new(
        (byte)(R + ((other.R - R) * t)),
        (byte)(G + ((other.G - G) * t)),
        (byte)(B + ((other.B - B) * t)),
        (byte)(A + ((other.A - A) * t)));
}
