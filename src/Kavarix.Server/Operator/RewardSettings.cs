namespace Kavarix.Server.Operator;

/// <summary>The invite and share rewards ("Rewards:InviteCoins", "Rewards:InvitesPerDay", "Rewards:ShareCoins", "Rewards:SharesPerDay").</summary>
public sealed class RewardSettings
{
    public const string Section = "Rewards";

    public int InviteCoins { get; set; } = 5;

    /// <summary>Invited friends paid per player and UTC day; each friend is paid once ever.</summary>
    public int InvitesPerDay { get; set; } = 5;

    public int ShareCoins { get; set; } = 5;

    /// <summary>Shares paid per player and UTC day.</summary>
    public int SharesPerDay { get; set; } = 1;
}
