namespace Kavarix.Server.Storage;

/// <summary>Why a coin balance changed.</summary>
public static class LedgerReasons
{
    public const string BalanceReported = "balance-reported";
    public const string Stake = "stake";
    public const string FirstPlace = "first-place";
    public const string SecondPlace = "second-place";
    public const string SocialLink = "social-link";
    public const string SocialLinkBonus = "social-link-bonus";
    public const string TestGrant = "test-grant";
    public const string PurchaseCredited = "purchase-credited";
    public const string DeductionApplied = "deduction-applied";
    public const string Withdrawal = "withdrawal";
}
