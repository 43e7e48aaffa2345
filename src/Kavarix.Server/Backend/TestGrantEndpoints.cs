/*
 * Maps one POST that reads its switch and amount from configuration on every call, then has
 * CoinBook add the coins to the session's own player.
 */
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

/// <summary>
/// Coins for testing under /api/coins/test-grant, refused unless the server allows them ("TestGrants:Enabled",
/// off by default; "TestGrants:Coins", 1 000 000 by default). Each grant is its own ledger row.
/// </summary>
public static class TestGrantEndpoints
{
    public const string EnabledKey = "TestGrants:Enabled";
    public const string CoinsKey = "TestGrants:Coins";
    public const int DefaultCoins = 1_000_000;

    public static void MapTestGrants(this RouteGroupBuilder api)
    {
        api.MapPost("/coins/test-grant", async (HttpContext context, IConfiguration configuration, CoinBook book, ILoggerFactory loggers, CancellationToken ct) =>
        {
            var coins = configuration.GetValue(CoinsKey, DefaultCoins);
            // An amount of zero or less turns grants off just as a false or missing switch does,
            // so a grant cannot lower a balance.
            if (!configuration.GetValue<bool>(EnabledKey) || coins <= 0)
            {
                return ApiResults.Error(StatusCodes.Status403Forbidden, "test_grants_off", "This server grants no test coins.");
            }

            var playerId = context.User.PlayerId();
            // The new balance is passed as a function of the player record, so the sum starts from
            // the record ApplyAsync hands in: 500 reported coins and the default amount give
            // 1,000,500. Null means the account is gone, and the handler returns before it logs a
            // grant.
            var player = await book.ApplyAsync(playerId, LedgerReasons.TestGrant, null, p => p.ReportedCoins + coins, ct);
            if (player is null)
            {
                return ApiResults.NotFound("account_not_found", "The account no longer exists.");
            }

            loggers.CreateLogger(typeof(TestGrantEndpoints)).LogInformation("Test grant of {Coins} coins to {PlayerId}", coins, playerId);
            return Results.Json(new TestGrantResponse(coins), BackendJson.Options);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);
    }
}
