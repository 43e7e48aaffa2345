using Kavarix.Server.Identity;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

/// <summary>Tokens for the realtime and chat services and for pages opened in the browser, under /api/tokens.</summary>
public static class TokenEndpoints
{
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(15);

    public static void MapTokens(this RouteGroupBuilder api)
    {
        var group = api.MapGroup("/tokens").RequireAuthorization(IdentitySetup.SessionPolicy);

        group.MapPost("/realtime", (RealtimeTokenRequest? request, HttpContext context, TokenService tokens) =>
        {
            if (request is null || !InputRules.IsText(request.ApplicationId, 1, 64))
            {
                return ApiResults.BadRequest("applicationId must be 1 to 64 characters.");
            }

            var token = tokens.IssueRealtimeToken(context.User.PlayerId());
            return Results.Json(new TokenResponse(token, (int)TokenService.RealtimeLifetime.TotalSeconds), BackendJson.Options);
        });

        group.MapPost("/link", (LinkTokenRequest? request, HttpContext context, TokenService tokens) =>
        {
            if (request is null || !LinkTokenPurposes.IsKnown(request.Purpose))
            {
                return ApiResults.BadRequest($"purpose must be \"{LinkTokenPurposes.Order}\", \"{LinkTokenPurposes.PaymentHistory}\" or \"{LinkTokenPurposes.Messages}\".");
            }

            var token = tokens.IssueLinkToken(context.User.PlayerId(), request.Purpose, LinkLifetime);
            return Results.Json(new TokenResponse(token, (int)LinkLifetime.TotalSeconds), BackendJson.Options);
        });
    }
}
