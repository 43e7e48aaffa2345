/*
 * Renders the dashboard's read-only purchases page. Map registers the GET route, and Show does the
 * work for each request: it reads two capped lists, resolves the player names for both in one
 * call, turns each list into table rows and hands the finished content to DashboardPage.Render.
 * The two lists come from separate queries without a shared transaction, so they may reflect
 * slightly different moments. OrderPill is public and depends only on the status passed in.
 */
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>Coin purchases (orders from the order page) and the coins still waiting for a device to collect them.</summary>
public static class PurchasePages
{
    /// <summary>
    /// Applies to each query separately, so the page holds at most 200 orders plus 200 waiting
    /// adjustments.
    /// </summary>
    private const int ListLimit = 200;

    public static void Map(RouteGroupBuilder group) => group.MapGet("/purchases", Show);

    /// <summary>
    /// The last arm catches every status not named above it, so a status added to the enum shows as
    /// "Not paid" until it gets its own arm.
    /// </summary>
    public static Html OrderPill(PaymentOrderStatus status) => status switch
    {
        PaymentOrderStatus.Paid => Html.Trusted("<span class=\"pill ok\">Paid</span>"),
        PaymentOrderStatus.Failed => Html.Trusted("<span class=\"pill danger\">Failed</span>"),
        PaymentOrderStatus.Charging => Html.Trusted("<span class=\"pill warn\">Being charged</span>"),
        _ => Html.Trusted("<span class=\"pill warn\">Not paid</span>"),
    };

    private static async Task<IResult> Show(HttpContext context, KavarixDbContext db)
    {
        var ct = context.RequestAborted;
        var orders = await db.PaymentOrders.AsNoTracking().OrderByDescending(o => o.CreatedAt).Take(ListLimit).ToListAsync(ct);
        // Lowest Id first, the opposite direction to the orders: when more than 200 are waiting,
        // the highest Ids are the ones left out.
        var pending = await db.PendingAdjustments.AsNoTracking().Where(a => !a.Claimed).OrderBy(a => a.Id).Take(ListLimit).ToListAsync(ct);
        // Both lists feed one lookup, and an id may occur in it several times. A player without a
        // name is shown by id through the fallback in Player.
        var names = await WithdrawalPages.PlayerNames(db, orders.Select(o => o.PlayerId).Concat(pending.Select(a => a.PlayerId)), ct);
        Html Player(string id) => Html.Of($"<a href=\"{DashboardPage.PlayerPath(id)}\">{names.GetValueOrDefault(id) ?? id}</a>");
        // Dividing by the decimal 100m keeps the paise: 12345 becomes 123.45, where integer
        // division would give 123.
        var orderRows = Html.Join(orders.Select(o => Html.Of($"""
            <tr><td>{DashboardPage.Date(o.CreatedAt)}</td><td class="muted">{o.OrderId}</td><td>{Player(o.PlayerId)}</td>
            <td class="num">{o.AmountPaise / 100m:0.00}</td><td class="num money">{o.Coins:N0}</td><td>{OrderPill(o.Status)}</td>
            <td>{DashboardPage.Date(o.PaidAt)}</td><td>{o.Gateway}</td></tr>
            """)));
        var pendingRows = Html.Join(pending.Select(a => Html.Of($"""
            <tr><td>{DashboardPage.Date(a.CreatedAt)}</td><td>{Player(a.PlayerId)}</td><td>{(a.Kind == AdjustmentKind.Credit ? "Credit" : "Deduction")}</td>
            <td>{a.Reason}</td><td class="muted">{a.Reference}</td><td class="num money">{a.Amount:N0}</td></tr>
            """)));
        var content = Html.Of($"""
            <div class="card">
              <h2>Coins waiting for a device</h2>
              <p class="muted">Credits and deductions the player's game collects on its next poll; each is handed over once.</p>
              {(pending.Count == 0 ? Html.Of($"<div class=\"empty\">Nothing waiting.</div>") : Html.Of($"<table><thead><tr><th>Since</th><th>Player</th><th>Kind</th><th>Reason</th><th>Reference</th><th class=\"num\">Coins</th></tr></thead><tbody>{pendingRows}</tbody></table>"))}
            </div>
            <div class="card">
              <h2>Orders <span class="muted">(newest first)</span></h2>
              {(orders.Count == 0 ? Html.Of($"<div class=\"empty\">No orders yet.</div>") : Html.Of($"<table><thead><tr><th>Started</th><th>Order</th><th>Player</th><th class=\"num\">INR</th><th class=\"num\">Coins</th><th>Status</th><th>Paid</th><th>Gateway</th></tr></thead><tbody>{orderRows}</tbody></table>"))}
            </div>
            """);
        return DashboardPage.Render(context, "purchases", "Purchases", content);
    }
}
