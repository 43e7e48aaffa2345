namespace Kavarix.Server.Operator;

/// <summary>The server's own coin amounts and the prize formula, all in 64-bit checked arithmetic.</summary>
public static class CoinRules
{
    /// <summary>What a new account starts with (guest and social-network alike).</summary>
    public const long InitialGrant = 5;

    /// <summary>Linking the social network, once per account.</summary>
    public const long SocialLinkBonus = 5;

    /// <summary>The keys of the player record only the server changes; a device's write of them is a claim.</summary>
    public static readonly IReadOnlySet<string> ServerOwnedKeys = new HashSet<string>(StringComparer.Ordinal) { "Coins", PackShop.ChatsKey, PackShop.EmojiKey, Wheel.FortuneWheel.LastFreeKey };

    /// <summary>The share s = stake × (100 − commission) / 100, truncated.</summary>
    public static long Share(long stake, int commissionPercent) => checked(stake * (100 - commissionPercent) / 100);

    /// <summary>
    /// The prize for a place among <paramref name="players"/> active players: two give 2s and 0, three 2s and the
    /// stake, four 3s and the stake; later places nothing.
    /// </summary>
    public static long PlacePrize(int place, int players, long stake, int commissionPercent)
    {
        var share = Share(stake, commissionPercent);
        return (place, players) switch
        {
            (1, 2 or 3) => checked(2 * share),
            (1, >= 4) => checked(3 * share),
            (2, >= 3) => stake,
            _ => 0,
        };
    }

    /// <summary>
    /// The most a room may pay out in all: the pot of <paramref name="players"/> stakes less the commission the formula
    /// keeps for that many players. A public room counts its seats (the house backs the bots' stakes), a private room
    /// the players charged.
    /// </summary>
    public static long PotBound(int players, long stake, int commissionPercent) => players switch
    {
        <= 0 => 0,
        1 => Share(stake, commissionPercent),
        _ => checked(PlacePrize(1, players, stake, commissionPercent) + PlacePrize(2, players, stake, commissionPercent)),
    };
}
