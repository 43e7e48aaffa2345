using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

/// <summary>Tokens for the realtime and chat services and for pages opened in the browser, under /api/tokens.</summary>
public static class TokenEndpoints
{
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(15);

    public static void MapTokens(this RouteGroupBuilder api)
    {
        var group = api.MapGroup("/tokens").RequireAuthorization(IdentitySetup.SessionPolicy);

        // A deactivated account gets none, nor an ID account that has not entered its one-time code yet: the game checks
        // the account status, and shows the code entry, before it asks for this token.
        group.MapPost("/realtime", async (RealtimeTokenRequest? request, HttpContext context, TokenService tokens, PlayerRecords players, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsText(request.ApplicationId, 1, 64))
            {
                return ApiResults.BadRequest("applicationId must be 1 to 64 characters.");
            }

            var playerId = context.User.PlayerId();
            var player = await players.ReadOrCreateAsync(playerId, ct);
            if (player is null || player.Deactivated)
            {
                return ApiResults.Error(StatusCodes.Status403Forbidden, "account_inactive", "This account is not active.");
            }

            if (player.Verification != VerificationStatus.Verified)
            {
                return ApiResults.Error(StatusCodes.Status403Forbidden, "account_unverified", "This account must enter its one-time code first.");
            }

            var token = tokens.IssueRealtimeToken(playerId, context.User.SessionVersion());
            return Results.Json(new TokenResponse(token, (int)TokenService.RealtimeLifetime.TotalSeconds), BackendJson.Options);
        });

        group.MapPost("/link", (LinkTokenRequest? request, HttpContext context, TokenService tokens) =>
        {
            if (request is null || !LinkTokenPurposes.IsKnown(request.Purpose))
            {
                return ApiResults.BadRequest($"purpose must be \"{LinkTokenPurposes.Order}\", \"{LinkTokenPurposes.PaymentHistory}\" or \"{LinkTokenPurposes.Messages}\".");
            }

            var token = tokens.IssueLinkToken(context.User.PlayerId(), request.Purpose, LinkLifetime, context.User.SessionVersion());
            return Results.Json(new TokenResponse(token, (int)LinkLifetime.TotalSeconds), BackendJson.Options);
        });
    }
}
