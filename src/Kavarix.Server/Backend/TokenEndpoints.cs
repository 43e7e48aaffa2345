using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>Tokens for the realtime and chat services and for pages opened in the browser, under /api/tokens.</summary>
public static class TokenEndpoints
{
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(15);

    public static void MapTokens(this RouteGroupBuilder api)
    {
        var group = api.MapGroup("/tokens").RequireAuthorization(IdentitySetup.SessionPolicy);

        // A deactivated account gets none. An unverified one does: the game asks for the account status, and so shows
        // the code entry, only once its realtime token has arrived; stakes and withdrawals refuse it instead.
        group.MapPost("/realtime", async (RealtimeTokenRequest? request, HttpContext context, TokenService tokens, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            if (request is null || !InputRules.IsText(request.ApplicationId, 1, 64))
            {
                return ApiResults.BadRequest("applicationId must be 1 to 64 characters.");
            }

            var playerId = context.User.PlayerId();
            await using (var db = await contexts.CreateDbContextAsync(ct))
            {
                if (await db.Players.AnyAsync(p => p.PlayerId == playerId && p.Deactivated, ct))
                {
                    return ApiResults.Error(StatusCodes.Status403Forbidden, "account_inactive", "This account is not active.");
                }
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
