using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kavarix.Server.Backend.Social;

/// <summary>
/// The server's own stand-in social network. A person signs in on its page (OAuth 2 authorization code with
/// PKCE), which creates a new user and one code for him; the code, exchanged once by the client that asked for
/// it, gives a signed access token. The network accepts only tokens it issued. A real network plugs in as
/// another <see cref="ISocialNetwork"/>.
/// </summary>
public sealed class SandboxSocialNetwork(SigningKeyProvider keys, IDbContextFactory<KavarixDbContext> contexts, TimeProvider time, ILogger<SandboxSocialNetwork> logger)
    : ISocialNetwork
{
    /// <summary>The client id the game signs in with.</summary>
    public const string ClientId = "kavarix";

    public static readonly TimeSpan AccessTokenLifetime = TimeSpan.FromDays(30);
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);

    /// <summary>Made-up people every sandbox user has as friends he can invite; none of them is a user of the game.</summary>
    public static readonly IReadOnlyList<string> InvitableNames = ["Asha Rao", "Ravi Kumar", "Meera Iyer", "Kabir Singh", "Ishaan Das", "Zoya Khan"];

    private const string Audience = "kavarix-sandbox-social";
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public string Network => "sandbox";

    /// <summary>Creates the user a sign-in names and the one authorization code it may exchange for him.</summary>
    public async Task<string> SignInAsync(AuthorizationRequest request, string name, int picture, CancellationToken ct)
    {
        var code = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            var user = new SandboxSocialUser
            {
                Id = RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(),
                Name = name,
                Picture = picture,
                CreatedAt = now,
                ClientId = request.ClientId,
                RedirectUri = request.RedirectUri,
                CodeChallenge = request.CodeChallenge,
                CodeHash = Hash(code),
                CodeExpiresAt = now + CodeLifetime,
            };
            db.SandboxSocialUsers.Add(user);
            try
            {
                await db.SaveChangesAsync(ct);
                logger.LogInformation("Sandbox social user {SocialUserId} signed up", user.Id);
                return code;
            }
            catch (DbUpdateException) when (attempt < 5)
            {
                // The drawn user id is taken: draw another.
            }
        }
    }

    /// <summary>
    /// The access token for a code, or null. A code works once: the first exchange uses it up, even one whose
    /// client, address or verifier is wrong, so a stolen code gives a single guess.
    /// </summary>
    public async Task<string?> ExchangeAsync(string code, string clientId, string redirectUri, string verifier, CancellationToken ct)
    {
        var hash = Hash(code);
        var now = time.GetUtcNow();
        await using var db = await contexts.CreateDbContextAsync(ct);
        var user = await db.SandboxSocialUsers.AsNoTracking().FirstOrDefaultAsync(u => u.CodeHash == hash, ct);
        if (user is null)
        {
            return null;
        }

        var used = await db.SandboxSocialUsers.Where(u => u.Id == user.Id && u.CodeUsedAt == null && u.CodeExpiresAt > now)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.CodeUsedAt, now), ct);
        var challenge = Encoding.ASCII.GetBytes(Challenge(verifier));
        var matches = CryptographicOperations.FixedTimeEquals(challenge, Encoding.ASCII.GetBytes(user.CodeChallenge))
            && string.Equals(user.ClientId, clientId, StringComparison.Ordinal)
            && string.Equals(user.RedirectUri, redirectUri, StringComparison.Ordinal);
        if (used != 1 || !matches)
        {
            logger.LogInformation("Sandbox social code refused for {SocialUserId} ({Reason})", user.Id, used != 1 ? "used or expired" : "does not match");
            return null;
        }

        return IssueAccessToken(user.Id, user.Name);
    }

    public async Task<SandboxSocialUser?> FindAsync(string userId, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        return await db.SandboxSocialUsers.AsNoTracking().FirstOrDefaultAsync(u => u.Id == userId, ct);
    }

    /// <summary>The id of the i-th invitable friend (from 0).</summary>
    public static string InvitableId(int index) => "sandbox-invite-" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public async Task<bool> IsFriendAsync(string userId, string friendId, CancellationToken cancellationToken) =>
        Enumerable.Range(0, InvitableNames.Count).Any(i => InvitableId(i) == friendId) && await FindAsync(userId, cancellationToken) is not null;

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

    /// <summary>The S256 challenge of a verifier: base64url of its SHA-256.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private string IssueAccessToken(string userId, string name)
    {
        var now = time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Audience,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim("sub", userId), new Claim("name", name)]),
            NotBefore = now,
            IssuedAt = now,
            Expires = now + AccessTokenLifetime,
            SigningCredentials = new SigningCredentials(keys.Key, SecurityAlgorithms.HmacSha256),
        });
    }

    private static string Hash(string code) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    private static string Base64Url(byte[] bytes) => Base64UrlEncoder.Encode(bytes);
}
