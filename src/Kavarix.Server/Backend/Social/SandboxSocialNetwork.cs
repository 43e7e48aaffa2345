using System.Security.Claims;
using System.Security.Cryptography;
using Kavarix.Server.Identity;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kavarix.Server.Backend.Social;

/// <summary>
/// The server's own stand-in social network: it issues signed access tokens for a user id and name and accepts
/// only tokens it issued. A real network plugs in as another <see cref="ISocialNetwork"/>.
/// </summary>
public sealed class SandboxSocialNetwork(SigningKeyProvider keys, TimeProvider time) : ISocialNetwork
{
    private const string Audience = "kavarix-sandbox-social";
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(2);
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public string Network => "sandbox";

    public static string NewUserId() => RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString();

    public string IssueAccessToken(string userId, string name)
    {
        var now = time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Audience,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim("sub", userId), new Claim("name", name)]),
            NotBefore = now,
            IssuedAt = now,
            Expires = now + Lifetime,
            SigningCredentials = new SigningCredentials(keys.Key, SecurityAlgorithms.HmacSha256),
        });
    }

    public async Task<SocialIdentity?> ValidateAccessTokenAsync(string accessToken, CancellationToken cancellationToken)
    {
        var parameters = TokenService.ValidationParameters(keys, time, Audience);
        parameters.ValidIssuer = Audience;
        var result = await _handler.ValidateTokenAsync(accessToken, parameters);
        if (!result.IsValid)
        {
            return null;
        }

        var userId = result.Claims.TryGetValue("sub", out var sub) ? sub as string : null;
        var name = result.Claims.TryGetValue("name", out var n) ? n as string : null;
        return string.IsNullOrEmpty(userId) ? null : new SocialIdentity(Network, userId, name ?? "");
    }
}
