using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Kavarix.Server.Dashboard;

/// <summary>Collects the parts of <see cref="Html.Of"/>: literals as written, values HTML-encoded.</summary>
[InterpolatedStringHandler]
public ref struct HtmlInterpolation
{
    // Readable text in the page source; the encoder still escapes every character that can end a text or attribute.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private StringBuilder? _builder;

    public HtmlInterpolation(int literalLength, int formattedCount) =>
        _builder = new StringBuilder(literalLength + (formattedCount * 16));

    public readonly void AppendLiteral(string literal) => _builder!.Append(literal);

    public readonly void AppendFormatted(Html fragment) => _builder!.Append(fragment.ToString());

    public readonly void AppendFormatted(string? value) => _builder!.Append(Encoder.Encode(value ?? ""));

    public readonly void AppendFormatted<T>(T value) =>
        _builder!.Append(Encoder.Encode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));

    public readonly void AppendFormatted<T>(T value, string? format)
        where T : IFormattable =>
        _builder!.Append(Encoder.Encode(value.ToString(format, CultureInfo.InvariantCulture)));

    internal string ToStringAndClear()
    {
        var text = _builder!.ToString();
        _builder = null;
        return text;
    }
}
