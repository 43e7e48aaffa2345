using System.IdentityModel.Tokens.Jwt;
using System.Security.Claims;
using Microsoft.IdentityModel.Tokens;

namespace Kavarix.Server.Identity;

/// <summary>Issues the signed tokens of the server: session tokens for the backends, realtime tokens for rooms and chat.</summary>
public sealed class TokenService(SigningKeyProvider keys, TimeProvider time)
{
    public const string Issuer = "kavarix";
    public const string SessionAudience = "kavarix-session";
    public const string RealtimeAudience = "kavarix-realtime";
    public const string LinkAudience = "kavarix-link";

    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);
    public static readonly TimeSpan RealtimeLifetime = TimeSpan.FromHours(12);

    public string IssueSessionToken(string playerId) => Issue(playerId, SessionAudience, SessionLifetime);

    public string IssueRealtimeToken(string playerId) => Issue(playerId, RealtimeAudience, RealtimeLifetime);

    /// <summary>A short-lived token carried in the address of a page the player opens in the browser.</summary>
    public string IssueLinkToken(string playerId, string purpose, TimeSpan lifetime) =>
        Issue(playerId, LinkAudience, lifetime, new Claim("purpose", purpose));

    /// <summary>The subject of a valid token for the audience, or null.</summary>
    public string? ValidateSubject(string? token, string audience, string? purpose = null)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var handler = new JwtSecurityTokenHandler { MapInboundClaims = false };
        try
        {
            var principal = handler.ValidateToken(token, ValidationParameters(keys, time, audience), out _);
            if (purpose is not null && principal.FindFirst("purpose")?.Value != purpose)
            {
                return null;
            }

            return principal.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;
        }
        catch (Exception e) when (e is SecurityTokenException or ArgumentException)
        {
            return null;
        }
    }

    public static TokenValidationParameters ValidationParameters(SigningKeyProvider keys, TimeProvider time, string audience) => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = audience,
        IssuerSigningKey = keys.Key,
        ValidateIssuerSigningKey = true,
        ValidateLifetime = true,
        ClockSkew = TimeSpan.FromSeconds(30),
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = time.GetUtcNow().UtcDateTime;
            return (notBefore is null || notBefore <= now.AddSeconds(30)) && (expires is null || expires > now.AddSeconds(-30));
        },
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };

    private string Issue(string playerId, string audience, TimeSpan lifetime, params Claim[] extra)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var claims = new List<Claim> { new(JwtRegisteredClaimNames.Sub, playerId), new(JwtRegisteredClaimNames.Jti, Guid.NewGuid().ToString("N")) };
        claims.AddRange(extra);
        var token = new JwtSecurityToken(
            issuer: Issuer,
            audience: audience,
            claims: claims,
            notBefore: now,
            expires: now + lifetime,
            signingCredentials: new SigningCredentials(keys.Key, SecurityAlgorithms.HmacSha256));
        return new JwtSecurityTokenHandler().WriteToken(token);
    }
}
