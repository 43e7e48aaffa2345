/*
 * Registers read-only GET routes on the route group it is given, each answering from the database
 * through a context opened for that request. The status route answers with JSON; the others answer
 * with a single text value. Both legal routes go through LegalAsync and differ only in the kind of
 * text they ask for. Nothing is cached here, so a changed row shows in the next answer.
 */
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>The operator endpoints every installation reads without logging in: status, stakes, commission, legal texts.</summary>
public static class PublicEndpoints
{
    public static void MapPublic(this RouteGroupBuilder admin)
    {
        admin.MapGet("/get-server-status-new.php", async (IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            // SingleAsync throws unless the table holds exactly one row, so the configuration row
            // must exist before this route is called.
            var config = await db.OperatorConfig.AsNoTracking().SingleAsync(ct);
            // "redeemable" ("1" or "0") tells the game whether to offer coin purchases and withdrawals.
            var answer = new { data = new[] { new { status = config.ServerStatus, api_key = config.ApiKey, app_version = config.AppVersion, redeemable = config.CoinsRedeemable ? "1" : "0" } } };
            return Results.Json(answer, AccountReportEndpoints.JsonOptions);
        });

        admin.MapGet("/get-bid-values.php", async (IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            // The answer carries no table numbers, so a stake's position is what ties it to its
            // table: stakes 10, 50 and 100 in TableIndex order go out as "10,50,100".
            var stakes = await db.Stakes.AsNoTracking().OrderBy(s => s.TableIndex).Select(s => s.Coins).ToListAsync(ct);
            return OperatorResults.Text(string.Join(",", stakes));
        });

        admin.MapGet("/get-payout-commision.php", async (IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            var percent = await db.OperatorConfig.AsNoTracking().Select(c => c.CommissionPercent).SingleAsync(ct);
            return OperatorResults.Text(percent.ToString());
        });

        admin.MapGet("/privacy-policy.php", (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
            LegalAsync(context, contexts, LegalText.PrivacyPolicy, ct));

        admin.MapGet("/terms-conditions.php", (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, CancellationToken ct) =>
            LegalAsync(context, contexts, LegalText.TermsConditions, ct));
    }

    private static async Task<IResult> LegalAsync(HttpContext context, IDbContextFactory<KavarixDbContext> contexts, string kind, CancellationToken ct)
    {
        // "player_id" is the installation's fixed page id; the texts are the same for everybody.
        var q = new QueryReader(context.Request.Query);
        // The value is dropped; the call is made for its checks. An absent parameter passes, while
        // one that is repeated, longer than 64 characters or holds control characters sets
        // q.Error.
        q.Optional("player_id", 64);
        if (q.Error is { } error)
        {
            return OperatorResults.Bad(error);
        }

        await using var db = await contexts.CreateDbContextAsync(ct);
        // A kind with no stored row gives null, which is answered as an empty text, not as an
        // error.
        var text = await db.LegalTexts.AsNoTracking().Where(t => t.Kind == kind).Select(t => t.Text).FirstOrDefaultAsync(ct);
        return OperatorResults.Text(text ?? "");
    }
}
