namespace Kavarix.Server.Storage;

/// <summary>The operator's copy of a player: his balance (the ledger's sum), what the game reported, verification, referral and push data.</summary>
public sealed class Player
{
    public required string PlayerId { get; set; }

    public string? PhoneNumber { get; set; }

    public string? Email { get; set; }

    public string? PlayerName { get; set; }

    /// <summary>"Guest", "EmailAccount" or "Facebook".</summary>
    public string? LoggedType { get; set; }

    public string? FacebookId { get; set; }

    public string? InviteCode { get; set; }

    /// <summary>The player's own referral code, unique.</summary>
    public string? ReferralCode { get; set; }

    public int ReferralEarnings { get; set; }

    public string? WhatsappNumber { get; set; }

    /// <summary>The balance: the sum of the player's ledger entries, moved only together with one.</summary>
    public long Coins { get; set; }

    /// <summary>The balance the device last claimed ("avl_coins", or "Coins" in its record); never money.</summary>
    public long? ClaimedCoins { get; set; }

    public DateTimeOffset? ClaimedAt { get; set; }

    /// <summary>The social-link bonus is paid once per account.</summary>
    public bool SocialLinkBonusPaid { get; set; }

    /// <summary>When the last free wheel spin was taken, on the server's clock; none yet counts from <see cref="CreatedAt"/>.</summary>
    public DateTimeOffset? LastFreeSpinAt { get; set; }

    public long TotalEarnings { get; set; }

    public int GamesPlayed { get; set; }

    public int TwoPlayerWins { get; set; }

    public int FourPlayerWins { get; set; }

    public VerificationStatus Verification { get; set; }

    public bool Deactivated { get; set; }

    public string? PushToken { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public DateTimeOffset UpdatedAt { get; set; }

    /// <summary>Bumped on every balance change so concurrent reports cannot lose a ledger entry.</summary>
    public long Version { get; set; }
}
