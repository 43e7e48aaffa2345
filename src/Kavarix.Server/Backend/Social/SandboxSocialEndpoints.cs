using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend.Social;

/// <summary>
/// The sandbox network's own API: "sign in" (issue an access token for a name) and the profile of a token's user,
/// answered in the graph style the game reads ("id", "name", "picture" → "data" → "url").
/// </summary>
public static class SandboxSocialEndpoints
{
    public sealed record SignInRequest(string Name, string? UserId);

    public sealed record SignInResponse(string AccessToken, string UserId);

    public static void MapSandboxSocial(this WebApplication app)
    {
        app.MapPost("/sandbox/social/token", (SignInRequest request, SandboxSocialNetwork network) =>
        {
            var name = request.Name?.Trim();
            if (name is null || !InputRules.IsText(name, 1, 64))
            {
                return ApiResults.BadRequest("name must be 1 to 64 characters without control characters.");
            }

            var userId = request.UserId;
            if (userId is not null && (userId.Length is 0 or > 32 || !userId.All(char.IsAsciiDigit)))
            {
                return ApiResults.BadRequest("userId must be 1 to 32 digits.");
            }

            userId ??= SandboxSocialNetwork.NewUserId();
            return Results.Json(new SignInResponse(network.IssueAccessToken(userId, name), userId), BackendJson.Options);
        });

        app.MapGet("/sandbox/social/me", async (HttpContext context, SandboxSocialNetwork network) =>
        {
            var header = context.Request.Headers.Authorization.ToString();
            var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : context.Request.Query["access_token"].ToString();
            var identity = string.IsNullOrEmpty(token) ? null : await network.ValidateAccessTokenAsync(token, context.RequestAborted);
            if (identity is null)
            {
                return ApiResults.Unauthorized("invalid_token", "The access token is not valid.");
            }

            return Results.Json(new { id = identity.UserId, name = identity.Name, picture = new { data = new { url = "" } } });
        });
    }
}
