namespace Kavarix.Server.Storage;

/// <summary>
/// One coin change, decided by the server. The amounts of a player's entries add up to
/// <see cref="Player.Coins"/>: every change of that balance writes its entry in the same transaction.
/// </summary>
public sealed class LedgerEntry
{
    public long Id { get; set; }

    public required string PlayerId { get; set; }

    public DateTimeOffset At { get; set; }

    /// <summary>One of <see cref="LedgerReasons"/>.</summary>
    public required string Reason { get; set; }

    public long Amount { get; set; }

    public long BalanceAfter { get; set; }

    /// <summary>What the change refers to: "room:NAME#INSTANCE", "withdrawal:ID", "adjustment:ID", if anything.</summary>
    public string? Reference { get; set; }
}
