using System.IdentityModel.Tokens.Jwt;
using System.Security.Claims;
using Microsoft.IdentityModel.Tokens;

namespace Kavarix.Server.Identity;

/// <summary>
/// Issues the signed tokens of the server: session tokens for the backends, realtime tokens for rooms and chat,
/// link tokens for pages. Each carries the account's session version ("sv"); with <paramref name="versions"/>
/// given, a link token of an older version is refused.
/// </summary>
public sealed class TokenService(SigningKeyProvider keys, TimeProvider time, SessionVersions? versions = null)
{
    public const string SessionVersionClaim = "sv";

    public const string Issuer = "kavarix";
    public const string SessionAudience = "kavarix-session";
    public const string RealtimeAudience = "kavarix-realtime";
    public const string LinkAudience = "kavarix-link";

    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);
    public static readonly TimeSpan RealtimeLifetime = TimeSpan.FromHours(12);

    public string IssueSessionToken(string playerId, int sessionVersion = 0) => Issue(playerId, SessionAudience, SessionLifetime, sessionVersion, null);

    public string IssueRealtimeToken(string playerId, int sessionVersion = 0) => Issue(playerId, RealtimeAudience, RealtimeLifetime, sessionVersion, null);

    /// <summary>A short-lived token carried in the address of a page the player opens in the browser; <paramref name="id"/> names it when it must be recognised later.</summary>
    public string IssueLinkToken(string playerId, string purpose, TimeSpan lifetime, int sessionVersion = 0, string? id = null) =>
        Issue(playerId, LinkAudience, lifetime, sessionVersion, id, new Claim("purpose", purpose));

    /// <summary>The subject of a valid token for the audience, or null.</summary>
    public string? ValidateSubject(string? token, string audience, string? purpose = null) => Validate(token, audience, purpose)?.Subject;

    /// <summary>A valid token for the audience (and purpose), or null; link tokens of an ended session are not valid.</summary>
    public ValidatedToken? Validate(string? token, string audience, string? purpose = null)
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

            var subject = principal.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;
            if (subject is null)
            {
                return null;
            }

            var validated = new ValidatedToken(subject, principal.FindFirst(JwtRegisteredClaimNames.Jti)?.Value, SessionVersionOf(principal));
            return audience == LinkAudience && versions is not null && versions.Current(subject) != validated.SessionVersion ? null : validated;
        }
        catch (Exception e) when (e is SecurityTokenException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The session version a token was issued at; tokens from before versions existed are version 0.</summary>
    public static int SessionVersionOf(ClaimsPrincipal principal) =>
        int.TryParse(principal.FindFirst(SessionVersionClaim)?.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version) ? version : 0;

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

    private string Issue(string playerId, string audience, TimeSpan lifetime, int sessionVersion, string? id, params Claim[] extra)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var claims = new List<Claim>
        {
            new(JwtRegisteredClaimNames.Sub, playerId),
            new(JwtRegisteredClaimNames.Jti, id ?? Guid.NewGuid().ToString("N")),
            new(SessionVersionClaim, sessionVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), ClaimValueTypes.Integer32),
        };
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
