namespace Kavarix.Server.Dashboard;

/// <summary>
/// A fragment of markup that is safe to send. The only way to make one from outside values is
/// <see cref="Of"/>, whose interpolation encodes every hole that is not itself a fragment.
/// </summary>
public readonly struct Html
{
    private readonly string? _markup;

    private Html(string markup) => _markup = markup;

    public static Html Empty => default;

    /// <summary>Builds markup from an interpolated string: literal parts stay, every value is encoded.</summary>
    public static Html Of(ref HtmlInterpolation markup) => new(markup.ToStringAndClear());

    public static Html Join(IEnumerable<Html> parts) => new(string.Concat(parts.Select(p => p._markup)));

    /// <summary>Markup written in this folder's own code, never built from outside values.</summary>
    internal static Html Trusted(string markup) => new(markup);

    public override string ToString() => _markup ?? "";
}
