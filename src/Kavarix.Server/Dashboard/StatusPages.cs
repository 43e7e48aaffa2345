/*
 * Builds the dashboard's start page and saves its settings form. The GET route reads the single
 * operator configuration row and passes its values to Render, which adds live counts from the
 * database and draws the page. The POST route goes to Save, which validates the form, then either
 * calls Render again with the submitted values and messages or updates the row and redirects to
 * the GET. The row is therefore the only state kept between requests. Its absence makes both
 * routes throw, because it is read with SingleAsync.
 */
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>The first page: what the game is told about the service (running or maintenance, the required app version) and a summary.</summary>
public static class StatusPages
{
    /// <summary>
    /// Taken from the storage constant so that the check in Save and the input's maxlength both
    /// follow the same limit as the database model.
    /// </summary>
    public const int MaxVersionLength = KavarixDbContext.ShortText;

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/", async (HttpContext context, KavarixDbContext db) =>
        {
            // SingleAsync throws unless exactly one row exists, so the row must be created before
            // this page is opened. No tracking is needed because the page only displays the
            // values.
            var config = await db.OperatorConfig.AsNoTracking().SingleAsync(context.RequestAborted);
            return await Render(context, db, config.ServerStatus, config.AppVersion, config.CoinsRedeemable, config.UpdatedAt, new Dictionary<string, string>());
        });
        group.MapPost("/status", Save);
    }

    /// <summary>
    /// Collects a message for each bad field before answering, so the operator sees all mistakes at
    /// once. Nothing is written while the errors dictionary has an entry.
    /// </summary>
    private static async Task<IResult> Save(HttpContext context, KavarixDbContext db, TimeProvider time, ILoggerFactory loggers)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var status = DashboardForms.Field(form, "status");
        var version = DashboardForms.Field(form, "appVersion");
        // Read before validation because it supplies two fallbacks: the coin mode when the form
        // has no such field, and the last-changed time shown if the form is drawn again.
        var current = await db.OperatorConfig.AsNoTracking().SingleAsync(context.RequestAborted);
        // A form without the field (an older page) leaves the mode as it is.
        var coins = DashboardForms.Field(form, "coins") is { Length: > 0 } chosen ? chosen : current.CoinsRedeemable ? "redeemable" : "non-redeemable";
        // Computed before the check below, so an unknown text such as "maybe" becomes false here.
        // That false only reaches the redrawn form, since the error entry stops the update.
        var redeemable = coins == "redeemable";
        var errors = new Dictionary<string, string>();
        if (coins is not ("redeemable" or "non-redeemable"))
        {
            errors["coins"] = "Choose Redeemable or Non-redeemable.";
        }

        if (status is not ("1" or "0"))
        {
            errors["status"] = "Choose Running or Maintenance.";
        }

        // The explicit test for length zero is needed because All returns true on an empty string.
        // "V0002" passes, while "V 2" fails on the space. Letters and digits must be ASCII, so
        // accented letters are refused too.
        if (version.Length == 0 || version.Length > MaxVersionLength || !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            errors["appVersion"] = $"Enter the version the game must have, e.g. V0002: 1 to {MaxVersionLength} letters, digits, '.', '_' or '-'.";
        }

        if (errors.Count > 0)
        {
            // Passes the submitted values, not the stored ones, so the operator's input survives
            // the round trip. Only the last-changed time comes from the row, which has not been
            // touched.
            return await Render(context, db, status, version, redeemable, current.UpdatedAt, errors, StatusCodes.Status400BadRequest);
        }

        var now = time.GetUtcNow();
        // Runs a single UPDATE immediately, without loading the entity or calling
        // SaveChangesAsync. The three settings and their timestamp change together, so a reader
        // never sees a new status with an old version.
        await db.OperatorConfig.Where(c => c.Id == OperatorConfig.SingletonId).ExecuteUpdateAsync(
            s => s.SetProperty(c => c.ServerStatus, status).SetProperty(c => c.AppVersion, version)
                .SetProperty(c => c.CoinsRedeemable, redeemable).SetProperty(c => c.UpdatedAt, now),
            context.RequestAborted);
        loggers.CreateLogger(typeof(StatusPages)).LogInformation(
            "Server status set to {Status}, required app version {AppVersion}, coins {Coins}, by {User}", status, version, coins, context.User.Identity?.Name);
        // Redirecting after the POST means that reloading the resulting page repeats a GET and
        // does not save the form again. The notice key in the query tells the page what was done.
        return Results.Redirect(DashboardPage.Root + "?notice=status-saved");
    }

    /// <summary>
    /// Serves both the plain GET and the rejected POST, which differ only in the values, the errors
    /// and the status code. With an empty errors dictionary and the default code it is the normal
    /// page.
    /// </summary>
    private static async Task<IResult> Render(
        HttpContext context, KavarixDbContext db, string status, string version, bool redeemable, DateTimeOffset updatedAt,
        IReadOnlyDictionary<string, string> errors, int statusCode = StatusCodes.Status200OK)
    {
        var ct = context.RequestAborted;
        // The counts are awaited one after another because a DbContext does not support parallel
        // queries. They are separate statements, so under load they may describe slightly
        // different moments.
        var players = await db.Players.CountAsync(ct);
        var pendingWithdrawals = await db.WithdrawalRequests.CountAsync(w => w.Status == WithdrawalStatus.Pending, ct);
        var unclaimed = await db.PendingAdjustments.CountAsync(p => !p.Claimed, ct);
        var queued = await db.Outbox.CountAsync(m => m.SentAt == null, ct);
        // Only the exact text "1" counts as running; anything else is drawn as Maintenance, in
        // both the card and the select.
        var running = status == "1";
        var content = Html.Of($"""
            <div class="grid">
              <div class="card stat"><div class="label">Service</div><div class="value {(running ? Html.Trusted("ok") : Html.Trusted("warn"))}">{(running ? "Running" : "Maintenance")}</div></div>
              <div class="card stat"><div class="label">Coins</div><div class="value" id="coins-mode">{(redeemable ? "Redeemable" : "Non-redeemable")}</div></div>
              <div class="card stat"><div class="label">Players</div><div class="value">{players}</div></div>
              <div class="card stat"><div class="label">Withdrawals to review</div><div class="value"><a href="{DashboardPage.Root}withdrawals">{pendingWithdrawals}</a></div></div>
              <div class="card stat"><div class="label">Coins waiting for a device</div><div class="value"><a href="{DashboardPage.Root}purchases">{unclaimed}</a></div></div>
              <div class="card stat"><div class="label">Messages queued</div><div class="value"><a href="{DashboardPage.Root}outbox">{queued}</a></div></div>
            </div>
            <div class="card">
              <h2>What the game is told</h2>
              <p class="muted">Maintenance stops every game at start-up with a maintenance message; a game whose version differs from the required one is asked to update.
                Non-redeemable coins hide coin purchases and withdrawals in the game, and the server refuses both.</p>
              <form method="post" action="{DashboardPage.Root}status">
                {DashboardForms.Token(context)}
                <div class="fields">
                  <div>
                    <label for="status">Service</label>
                    <select id="status" name="status">
                      <option value="1"{(running ? Html.Trusted(" selected") : Html.Empty)}>Running</option>
                      <option value="0"{(running ? Html.Empty : Html.Trusted(" selected"))}>Maintenance</option>
                    </select>
                    {DashboardPage.FieldError(errors, "status")}
                  </div>
                  <div>
                    <label for="appVersion">Required app version</label>
                    <input type="text" id="appVersion" name="appVersion" value="{version}" maxlength="{MaxVersionLength}"{DashboardPage.InvalidClass(errors, "appVersion")}>
                    {DashboardPage.FieldError(errors, "appVersion")}
                  </div>
                  <div>
                    <label for="coins">Coins</label>
                    <select id="coins" name="coins">
                      <option value="redeemable"{(redeemable ? Html.Trusted(" selected") : Html.Empty)}>Redeemable (purchases and withdrawals)</option>
                      <option value="non-redeemable"{(redeemable ? Html.Empty : Html.Trusted(" selected"))}>Non-redeemable</option>
                    </select>
                    {DashboardPage.FieldError(errors, "coins")}
                  </div>
                </div>
                <div class="actions"><button type="submit">Save</button><span class="muted">Last changed {DashboardPage.Date(updatedAt)}</span></div>
              </form>
            </div>
            """);
        return DashboardPage.Render(context, "status", "Server status", content, statusCode);
    }
}
