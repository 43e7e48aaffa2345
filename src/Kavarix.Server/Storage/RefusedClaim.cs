namespace Kavarix.Server.Storage;

/// <summary>A report that asked for coins the server did not give (no such room, already paid, over the bound).</summary>
public sealed class RefusedClaim
{
    public long Id { get; set; }

    public required string PlayerId { get; set; }

    public DateTimeOffset At { get; set; }

    /// <summary>The endpoint that carried the claim, e.g. "update-games-win.php".</summary>
    public required string Endpoint { get; set; }

    /// <summary>The coins it asked for (stake or prize), when it named them.</summary>
    public long? Amount { get; set; }

    /// <summary>Why nothing (or less) was paid, in the operator's words.</summary>
    public required string Reason { get; set; }

    public string? Reference { get; set; }
}
