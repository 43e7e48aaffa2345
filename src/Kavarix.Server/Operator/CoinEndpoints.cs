/*
 * Maps the game's coin reports onto the services that own balances and turns their outcomes into
 * short answers. Each handler reads its query values first, then asks OperatorResults.Refusal, and
 * only a null refusal lets the call that changes data run. Balance claims go to CoinBook, stakes
 * and prizes to MatchMoney, and the two adjustment polls share PollAsync. Nothing is kept here
 * between requests, so limits on repeated reports, such as one stake charge per player and room,
 * rest with the called services.
 */
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator;

/// <summary>Balance claims, stake and prize reports from the game, and the two adjustment polls.</summary>
public static class CoinEndpoints
{
    public static void MapCoins(this RouteGroupBuilder admin)
    {
        // A device's own balance is a claim: kept beside the ledger's balance, never taken for it.
        admin.MapGet("/update-user-coins.php", async (HttpContext context, CoinBook book, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            // The right side of ?? runs only when Refusal returned null, so a refused request
            // leaves the player's claim untouched.
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await book.ClaimAsync(id, coins, null, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        // MatchMoney repeats the paths of the stake and prize routes in its endpoint constants,
        // which it stores with refused claims; rename both together.
        admin.MapGet("/update-games-played.php", async (HttpContext context, MatchMoney money, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var played = q.Int("game_played", 0, int.MaxValue);
            // A bet of 0 looks up no room and charges nothing, yet the claim and the games counter
            // are still saved.
            var bet = q.Int("bet_amount", 0, int.MaxValue);
            // The callback runs again on a freshly loaded player when a commit conflicts, so it
            // assigns the reported total instead of incrementing.
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await money.ChargeStakeAsync(id, bet, coins, p => p.GamesPlayed = played, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-games-win.php", async (HttpContext context, MatchMoney money, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var earnings = q.Int("total_earning", 0, int.MaxValue);
            var twoWins = q.IntOrEmpty("two_player_wins", 0, int.MaxValue);
            var fourWins = q.IntOrEmpty("four_player_wins", 0, int.MaxValue);
            // Only an upper limit on the payout: with stake 100, commission 10 and four seats,
            // first place gives 3 × 90 = 270, so asking 300 pays 270 and records a refusal, while
            // asking 200 pays 200.
            var prize = q.Int("win_amount", 0, int.MaxValue);
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await money.PayPrizeAsync(id, 1, prize, coins, p =>
                {
                    p.TotalEarnings = earnings;
                    // An absent count arrives as null and keeps the stored value.
                    p.TwoPlayerWins = twoWins ?? p.TwoPlayerWins;
                    p.FourPlayerWins = fourWins ?? p.FourPlayerWins;
                }, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        // The second place names no amount: the room's own second prize is paid.
        admin.MapGet("/update-games-second.php", async (HttpContext context, MatchMoney money, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var earnings = q.Int("total_earning", 0, int.MaxValue);
            // With null as the asked amount the computed prize is paid: for stake 100, four seats
            // give 100 and two seats give 0.
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await money.PayPrizeAsync(id, 2, null, coins, p => p.TotalEarnings = earnings, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/get-user-purchased-coins-value.php", (HttpContext context, AdjustmentClaims claims, CancellationToken ct) =>
            PollAsync(context, claims, AdjustmentKind.Credit, ct)).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/get-user-deduct-coins-value.php", (HttpContext context, AdjustmentClaims claims, CancellationToken ct) =>
            PollAsync(context, claims, AdjustmentKind.Deduction, ct)).RequireAuthorization(IdentitySetup.SessionPolicy);
    }

    private static async Task<IResult> PollAsync(HttpContext context, AdjustmentClaims claims, AdjustmentKind kind, CancellationToken ct)
    {
        var q = new QueryReader(context.Request.Query);
        var id = q.Text("playfab_id");
        if (OperatorResults.Refusal(q, id, context.User) is { } refusal)
        {
            return refusal;
        }

        // Claimed before the answer is written; a client that is gone by then does not get the amount twice.
        var amount = await claims.ClaimAsync(id, kind, CancellationToken.None);
        // Zero has its own prepared result; other amounts go out as bare digits.
        return amount == 0 ? OperatorResults.Zero : OperatorResults.Text(amount.ToString());
    }

    /// <summary>
    /// CoinBook returns null only when no account has this id.
    /// </summary>
    private static IResult Answer(Player? player) => player is null ? AccountReportEndpoints.UnknownPlayer() : OperatorResults.True;

    // A refused claim answers as an accepted one: the game only logs the answer, and the dashboard shows the refusal.
    private static IResult Answer(MatchMoney.Outcome outcome) => outcome.KnownPlayer ? OperatorResults.True : AccountReportEndpoints.UnknownPlayer();
}
