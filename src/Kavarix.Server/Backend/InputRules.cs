namespace Kavarix.Server.Backend;

/// <summary>Limits for what players send; anything outside them is refused before it reaches the database.</summary>
public static class InputRules
{
    public const int MaxCustomId = 100;
    public const int MinUsername = 3;
    public const int MaxUsername = 64;
    public const int MaxEmail = 254;
    public const int MinPassword = 6;
    public const int MaxPassword = 100;
    public const int MaxDisplayName = 64;
    public const int MaxKey = 64;
    public const int MaxKeysPerWrite = 64;
    public const int MaxToken = 4096;

    public static bool IsText(string? value, int min, int max) =>
        value is not null && value.Length >= min && value.Length <= max && IsStorable(value);

    /// <summary>
    /// Text every database keeps as it is: no control characters (PostgreSQL refuses U+0000 outright) and no
    /// half of a surrogate pair (not encodable). Line breaks and tabs only where the text may have lines.
    /// </summary>
    public static bool IsStorable(string value, bool allowLines = false)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c) && !(allowLines && c is '\n' or '\r' or '\t'))
            {
                return false;
            }

            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Text from elsewhere (a social network's profile) made storable: control characters and broken pairs dropped, cut to length.</summary>
    public static string Storable(string value, int max)
    {
        var kept = new System.Text.StringBuilder(Math.Min(value.Length, max));
        for (var i = 0; i < value.Length && kept.Length < max; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                if (kept.Length + 2 > max)
                {
                    break;
                }

                kept.Append(c).Append(value[++i]);
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    public static bool IsEmail(string? value)
    {
        if (!IsText(value, 3, MaxEmail) || value!.Any(char.IsWhiteSpace))
        {
            return false;
        }

        var at = value!.IndexOf('@', StringComparison.Ordinal);
        return at > 0 && at == value!.LastIndexOf('@') && at < value.Length - 1;
    }
}
