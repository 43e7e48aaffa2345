using System.Globalization;

namespace Kavarix.Server.Operator;

/// <summary>
/// Reads the query of an operator request strictly: each parameter once, within its length, numbers as plain
/// decimal integers in range. The first problem found is kept in <see cref="Error"/> and nothing else is used.
/// </summary>
public sealed class QueryReader(IQueryCollection query)
{
    public const int DefaultMaxLength = 256;

    public string? Error { get; private set; }

    /// <summary>A required parameter; empty is refused unless <paramref name="allowEmpty"/>.</summary>
    public string Text(string name, int maxLength = DefaultMaxLength, bool allowEmpty = false)
    {
        var value = Optional(name, maxLength);
        if (value is null)
        {
            Fail($"Missing parameter: {name}");
            return "";
        }

        if (value.Length == 0 && !allowEmpty)
        {
            Fail($"Empty parameter: {name}");
        }

        return value;
    }

    /// <summary>A parameter that may be absent (null); present, it obeys the same limits.</summary>
    public string? Optional(string name, int maxLength = DefaultMaxLength)
    {
        if (!query.TryGetValue(name, out var values))
        {
            return null;
        }

        if (values.Count != 1)
        {
            Fail($"Parameter given more than once: {name}");
            return null;
        }

        var value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            Fail($"Parameter too long: {name} (at most {maxLength} characters)");
            return null;
        }

        if (!Backend.InputRules.IsStorable(value))
        {
            Fail($"Parameter holds control characters: {name}");
            return null;
        }

        return value;
    }

    public int Int(string name, int min, int max)
    {
        var text = Text(name, 12);
        return Error is null ? ParseInt(name, text, min, max) : 0;
    }

    /// <summary>An integer that may be sent empty (null), as the win count of the other table type is.</summary>
    public int? IntOrEmpty(string name, int min, int max)
    {
        var text = Text(name, 12, allowEmpty: true);
        return Error is null && text.Length > 0 ? ParseInt(name, text, min, max) : null;
    }

    private int ParseInt(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Fail($"Not a whole number: {name}");
            return 0;
        }

        if (value < min || value > max)
        {
            Fail($"Out of range: {name} (from {min} to {max})");
            return 0;
        }

        return value;
    }

    private void Fail(string message) => Error ??= message;
}
