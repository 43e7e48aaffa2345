namespace Kavarix.Server.Storage;

/// <summary>One step in a withdrawal request's history (created, paid, confirmed, declined).</summary>
public sealed class WithdrawalStatusChange
{
    public long Id { get; set; }

    public long WithdrawalRequestId { get; set; }

    public WithdrawalStatus Status { get; set; }

    public DateTimeOffset At { get; set; }

    /// <summary>"player" or the operator's login name.</summary>
    public required string Actor { get; set; }

    public string? Note { get; set; }
}
