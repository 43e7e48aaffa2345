namespace Kavarix.Server.Storage;

/// <summary>A reward paid once: the pair (kind, key) is unique per player, so the same friend or day is never paid twice.</summary>
public sealed class RewardClaim
{
    public long Id { get; set; }

    public required string PlayerId { get; set; }

    /// <summary>The ledger reason it was paid under ("invite-reward", "share-reward").</summary>
    public required string Kind { get; set; }

    /// <summary>What it was paid for: the invited friend, or the day and its count for a share.</summary>
    public required string Key { get; set; }

    public int Amount { get; set; }

    public DateTimeOffset At { get; set; }
}
