namespace Kavarix.Server.Storage;

/// <summary>
/// Coins waiting to be handed to the device by the purchased-coins or deducted-coins poll. A poll claims a row
/// by flipping <see cref="Claimed"/> with a conditional update, so each row is reported exactly once.
/// </summary>
public sealed class PendingAdjustment
{
    public long Id { get; set; }

    public required string PlayerId { get; set; }

    public AdjustmentKind Kind { get; set; }

    public int Amount { get; set; }

    /// <summary>Why the adjustment exists, e.g. "purchase", "withdrawal-declined", "operator".</summary>
    public required string Reason { get; set; }

    public string? Reference { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public bool Claimed { get; set; }

    public DateTimeOffset? ClaimedAt { get; set; }
}
