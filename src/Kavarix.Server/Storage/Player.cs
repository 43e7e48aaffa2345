namespace Kavarix.Server.Storage;

/// <summary>The operator's copy of a player: what the game reported, plus verification, referral and push data.</summary>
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

    /// <summary>The balance the device last reported, moved only together with a ledger entry.</summary>
    public long ReportedCoins { get; set; }

    public long TotalEarnings { get; set; }

    public int GamesPlayed { get; set; }

    public int TwoPlayerWins { get; set; }

    public int FourPlayerWins { get; set; }

    public VerificationStatus Verification { get; set; }

    public bool Deactivated { get; set; }

    public string? PushToken { get; set; }

    /// <summary>The coins for linking a social-network account were credited (once per account).</summary>
    public bool SocialLinkBonusPaid { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public DateTimeOffset UpdatedAt { get; set; }

    /// <summary>Bumped on every balance change so concurrent reports cannot lose a ledger entry.</summary>
    public long Version { get; set; }
}
