using System.IdentityModel.Tokens.Jwt;
using System.Security.Claims;

namespace Kavarix.Server.Backend;

public static class CallerIdentity
{
    /// <summary>The player id of the session token's subject (the authorization policy guarantees one).</summary>
    public static string PlayerId(this ClaimsPrincipal user) =>
        user.FindFirst(JwtRegisteredClaimNames.Sub)?.Value ?? throw new InvalidOperationException("No subject in an authorized request.");
}
