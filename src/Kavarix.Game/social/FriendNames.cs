namespace Kavarix.Game.Social;

/// <summary>How the friends menu shows and filters names.</summary>
public static class FriendNames
{
    /// <summary>A name of 14 characters or more is cut to its first 12 followed by "...".</summary>
    public static string Cut(string name) => name.Length >= 14 ? name[..12] + "..." : name;

    /// <summary>A row shows when its name has arrived and contains the filter text, ignoring case (an empty filter lets every named row show).</summary>
    public static bool Shows(string shownName, string filter) =>
        shownName.Length > 0 && shownName.ToLowerInvariant().Contains(filter.ToLowerInvariant(), StringComparison.Ordinal);
}
