using Kavarix.Server.Identity;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Operator;

/// <summary>Balance reports from the game (coins, stakes, prizes) and the two adjustment polls.</summary>
public static class CoinEndpoints
{
    public static void MapCoins(this RouteGroupBuilder admin)
    {
        admin.MapGet("/update-user-coins.php", async (HttpContext context, CoinBook book, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await book.ApplyAsync(id, LedgerReasons.BalanceReported, null, _ => coins, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-games-played.php", async (HttpContext context, CoinBook book, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var played = q.Int("game_played", 0, int.MaxValue);
            var bet = q.Int("bet_amount", 0, int.MaxValue);
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await book.ApplyAsync(id, LedgerReasons.Stake, "bet:" + bet, p =>
                {
                    p.GamesPlayed = played;
                    return coins;
                }, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-games-win.php", async (HttpContext context, CoinBook book, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var earnings = q.Int("total_earning", 0, int.MaxValue);
            var twoWins = q.IntOrEmpty("two_player_wins", 0, int.MaxValue);
            var fourWins = q.IntOrEmpty("four_player_wins", 0, int.MaxValue);
            var prize = q.Int("win_amount", 0, int.MaxValue);
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await book.ApplyAsync(id, LedgerReasons.FirstPlace, "prize:" + prize, p =>
                {
                    p.TotalEarnings = earnings;
                    p.TwoPlayerWins = twoWins ?? p.TwoPlayerWins;
                    p.FourPlayerWins = fourWins ?? p.FourPlayerWins;
                    return coins;
                }, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        admin.MapGet("/update-games-second.php", async (HttpContext context, CoinBook book, CancellationToken ct) =>
        {
            var q = new QueryReader(context.Request.Query);
            var id = q.Text("playfab_id");
            var coins = q.Int("avl_coins", int.MinValue, int.MaxValue);
            var earnings = q.Int("total_earning", 0, int.MaxValue);
            return OperatorResults.Refusal(q, id, context.User)
                ?? Answer(await book.ApplyAsync(id, LedgerReasons.SecondPlace, null, p =>
                {
                    p.TotalEarnings = earnings;
                    return coins;
                }, ct));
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
        return amount == 0 ? OperatorResults.Zero : OperatorResults.Text(amount.ToString());
    }

    private static IResult Answer(Player? player) => player is null ? AccountReportEndpoints.UnknownPlayer() : OperatorResults.True;
}
