namespace Kavarix.Server.Storage;

/// <summary>Why a coin balance changed. Every reason is the server's own decision; a device's report is never one.</summary>
public static class LedgerReasons
{
    /// <summary>The coins a new account starts with.</summary>
    public const string InitialGrant = "initial-grant";

    /// <summary>A stake charged for a match (reference: the room).</summary>
    public const string Stake = "stake";

    /// <summary>A prize paid for first place in a match (reference: the room).</summary>
    public const string FirstPlace = "first-place";

    /// <summary>A prize paid for second place in a match (reference: the room).</summary>
    public const string SecondPlace = "second-place";

    /// <summary>The bonus for linking the social network, once per account.</summary>
    public const string SocialLink = "social-link";

    /// <summary>Coins granted for testing, only where the server's own setting allows it.</summary>
    public const string TestGrant = "test-grant";

    /// <summary>Coins of a paid order, collected by the purchased-coins poll.</summary>
    public const string PurchaseCredited = "purchase-credited";

    /// <summary>An operator's gift or deduction, collected by the polls.</summary>
    public const string OperatorAdjustment = "operator-adjustment";

    /// <summary>A declined withdrawal given back, collected by the purchased-coins poll.</summary>
    public const string WithdrawalDeclined = "withdrawal-declined";

    /// <summary>A withdrawal request; the coins leave at once.</summary>
    public const string Withdrawal = "withdrawal";

    /// <summary>A chat-phrase or emoji pack bought in the shop (reference: "chats:INDEX" or "emoji:INDEX").</summary>
    public const string PackPurchase = "pack-purchase";

    /// <summary>A fortune-wheel spin: the reward less a paid spin's cost (reference: the kind of spin and the sector).</summary>
    public const string WheelSpin = "wheel-spin";

    /// <summary>A friend invited, once per friend and capped per day (reference: the friend).</summary>
    public const string InviteReward = "invite-reward";

    /// <summary>A result shared, capped per day.</summary>
    public const string ShareReward = "share-reward";

    /// <summary>Entries written before the balance became the ledger's: a device's report taken as it was.</summary>
    public const string BalanceReported = "balance-reported";
}
