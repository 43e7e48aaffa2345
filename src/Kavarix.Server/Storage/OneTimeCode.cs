namespace Kavarix.Server.Storage;

/// <summary>The verification code a player must type; kept only as a salted hash, wrong attempts counted.</summary>
public sealed class OneTimeCode
{
    public const int MaxAttempts = 5;

    public required string PlayerId { get; set; }

    /// <summary>Base64 SHA-256 of salt and code.</summary>
    public required string CodeHash { get; set; }

    public required string Salt { get; set; }

    public int FailedAttempts { get; set; }

    public DateTimeOffset IssuedAt { get; set; }

    public DateTimeOffset? VerifiedAt { get; set; }
}
