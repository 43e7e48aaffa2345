namespace Kavarix.Server.Storage;

/// <summary>A social-network identity bound to an account (at most one account per identity).</summary>
public sealed class SocialLink
{
    public required string Network { get; set; }

    public required string SocialUserId { get; set; }

    public required string AccountId { get; set; }

    public string? Name { get; set; }

    public DateTimeOffset LinkedAt { get; set; }
}
