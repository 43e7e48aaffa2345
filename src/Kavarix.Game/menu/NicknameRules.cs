namespace Kavarix.Game.Menu;

/// <summary>What a nickname may be: trimmed, 1 to 20 characters, no ";" (it separates fields in room events) and no control characters.</summary>
public static class NicknameRules
{
    public const int MaxLength = 20;

    public const string Empty = "Please enter a nickname";
    public const string TooLong = "At most 20 characters";
    public const string Forbidden = "Letters, digits and signs only, no \";\"";

    /// <summary>The trimmed name, or null with the message to show when the typed text cannot be a nickname.</summary>
    public static string? Check(string typed, out string? problem)
    {
        var name = typed.Trim();
        problem = name.Length == 0 ? Empty
            : name.Length > MaxLength ? TooLong
            : name.Any(c => c == ';' || char.IsControl(c)) ? Forbidden
            : null;
        return problem is null ? name : null;
    }
}
