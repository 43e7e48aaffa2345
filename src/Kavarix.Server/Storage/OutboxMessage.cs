namespace Kavarix.Server.Storage;

/// <summary>A message waiting to reach a player (recovery e-mail, verification code); the dashboard shows the outbox.</summary>
public sealed class OutboxMessage
{
    public const string Recovery = "recovery";
    public const string Verification = "verification";

    public long Id { get; set; }

    public OutboxChannel Channel { get; set; }

    /// <summary><see cref="Recovery"/> or <see cref="Verification"/>.</summary>
    public required string Purpose { get; set; }

    public string? PlayerId { get; set; }

    /// <summary>E-mail address or phone number.</summary>
    public required string Recipient { get; set; }

    public required string Subject { get; set; }

    /// <summary>The text with its code or reset code: kept only until the message is sent (or given up), then emptied.</summary>
    public required string Body { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public DateTimeOffset? SentAt { get; set; }

    /// <summary>Delivery attempts so far.</summary>
    public int Attempts { get; set; }

    /// <summary>A sender has claimed the message until then, so two server nodes never send it twice.</summary>
    public DateTimeOffset? LockedUntil { get; set; }

    /// <summary>Delivery was given up; the body is emptied as after sending.</summary>
    public DateTimeOffset? FailedAt { get; set; }
}
