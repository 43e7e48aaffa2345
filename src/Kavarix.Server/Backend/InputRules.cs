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
        value is not null && value.Length >= min && value.Length <= max && !value.Any(char.IsControl);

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
