using System.IdentityModel.Tokens.Jwt;
using System.Security.Claims;

namespace Kavarix.Server.Backend;

public static class CallerIdentity
{
    /// <summary>The player id of the session token's subject (the authorization policy guarantees one).</summary>
    public static string PlayerId(this ClaimsPrincipal user) =>
        user.FindFirst(JwtRegisteredClaimNames.Sub)?.Value ?? throw new InvalidOperationException("No subject in an authorized request.");

    /// <summary>The session version of the caller's token, which tokens issued on his behalf carry on.</summary>
    public static int SessionVersion(this ClaimsPrincipal user) => Identity.TokenService.SessionVersionOf(user);
}
