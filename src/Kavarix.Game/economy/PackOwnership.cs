using System.Globalization;

namespace Kavarix.Game.Economy;

/// <summary>
/// The pack encoding of the record keys "Chats" and "Emoji": ";'" + index + "'" per owned pack, in purchase order.
/// The apostrophes delimit the index, so owning pack 11 does not own pack 1.
/// </summary>
public static class PackOwnership
{
    public static string Item(int index) => "'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    public static bool Owns(string? recordValue, int index) =>
        !string.IsNullOrEmpty(recordValue) && recordValue.Contains(Item(index), StringComparison.Ordinal);

    /// <summary>The value after buying <paramref name="index"/>; an absent value (or "error") owned nothing.</summary>
    public static string Append(string? recordValue, int index)
    {
        var owned = recordValue is null || recordValue == "error" ? "" : recordValue;
        return Owns(owned, index) ? owned : owned + ";" + Item(index);
    }
}
