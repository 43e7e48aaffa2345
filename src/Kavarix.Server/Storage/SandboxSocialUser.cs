namespace Kavarix.Server.Storage;

/// <summary>
/// A user of the sandbox social network. Each sign-in on its page creates one, together with the single
/// authorization code that sign-in may exchange: so a token is only ever issued for the user made in that sign-in.
/// </summary>
public sealed class SandboxSocialUser
{
    /// <summary>Decimal digits, as the network's user ids are.</summary>
    public required string Id { get; set; }

    public required string Name { get; set; }

    /// <summary>Index of the picture chosen on the sign-in page (the server's own picture host).</summary>
    public int Picture { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    public required string ClientId { get; set; }

    /// <summary>The loopback address the code goes back to; the exchange must name it exactly.</summary>
    public required string RedirectUri { get; set; }

    /// <summary>Base64url SHA-256 of the client's verifier (PKCE, S256).</summary>
    public required string CodeChallenge { get; set; }

    /// <summary>Base64 SHA-256 of the authorization code; the code itself is never stored.</summary>
    public required string CodeHash { get; set; }

    public DateTimeOffset CodeExpiresAt { get; set; }

    /// <summary>Set by the one exchange the code allows.</summary>
    public DateTimeOffset? CodeUsedAt { get; set; }
}
