/*
 * Lets the operator find a player, read his record and payments, and act on his account. Search,
 * Record and Payments only read; SetActive, Adjust and SendCode change something and then redirect
 * to the record with a notice key, so reloading the page repeats nothing. RenderRecord draws the
 * record both for a plain view and for a refused adjustment, which comes back with its typed
 * values and errors. No handler here sets a balance directly: Adjust queues a change that the
 * player's game collects later. Most handlers load the player through Find and answer a missing
 * one with NotFound; SetActive learns it from its update count.
 */
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>Players: search, a player's record with his balance (the ledger's sum) beside the balance his device last
/// claimed and the claims the server refused, verification, deactivation, and his payment history.</summary>
public static class PlayerPages
{
    /// <summary>
    /// Counted after trimming: 64 characters are searched, 65 are refused.
    /// </summary>
    public const int MaxQueryLength = 64;
    private const int ListLimit = 50;
    /// <summary>
    /// Stored as the reason of each change queued by Adjust, which tells operator changes from
    /// others; the operator's own words go into the note.
    /// </summary>
    public const string AdjustmentReason = "operator";
    /// <summary>
    /// Adjust accepts at most nine digits before it parses, so raising this above 999,999,999 would
    /// also need that length check changed.
    /// </summary>
    public const int MaxAdjustment = 10_000_000;
    /// <summary>
    /// Bound to the database context's constant, so the field's maxlength, the check in Adjust and
    /// its message move together with it.
    /// </summary>
    public const int MaxAdjustmentNote = KavarixDbContext.ShortText;
    /// <summary>
    /// Cuts only the listing; the sum and the count on the record cover all of the player's
    /// entries.
    /// </summary>
    private const int LedgerLimit = 200;
    /// <summary>
    /// Cuts only the listing, as with the ledger; the heading shows the full count.
    /// </summary>
    private const int RefusedLimit = 100;

    /// <summary>
    /// Changes are mapped as POST, so following or prefetching a link cannot trigger one.
    /// </summary>
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/players", Search);
        group.MapGet("/players/{id}", Record);
        group.MapGet("/players/{id}/payments", Payments);
        group.MapPost("/players/{id}/active", SetActive);
        group.MapPost("/players/{id}/code", SendCode);
        group.MapPost("/players/{id}/adjust", Adjust);
    }

    /// <summary>Claim minus balance; 0 when the device claimed nothing yet.</summary>
    private static long ClaimDifference(Player p) => p.ClaimedCoins is { } claimed ? claimed - p.Coins : 0;

    /// <summary>
    /// With a balance of 500, a claim of 650 differs by 150 and reads "Claims 150 more"; a claim of
    /// 300 differs by -200 and reads "Claims 200 less", the sign choosing the word and Math.Abs
    /// removing it. The null test has to come first, because ClaimDifference also returns 0 when
    /// there is no claim, and that would read as a match.
    /// </summary>
    private static Html ClaimNote(Player p) => p.ClaimedCoins is null
        ? Html.Of($"No claim yet.")
        : ClaimDifference(p) == 0
            ? Html.Of($"Matches the balance.")
            : Html.Of($"Claims {Math.Abs(ClaimDifference(p)):N0} {(ClaimDifference(p) > 0 ? "more" : "less")} than the balance: nothing is paid on a claim.");

    /// <summary>
    /// The short form for the search table. No claim leaves the cell empty, while a claim of 0
    /// prints 0, so the two can be told apart. A claim equal to the balance stays in the normal
    /// money colour; another one turns red with the difference beneath it.
    /// </summary>
    private static Html ClaimCell(Player p) => p.ClaimedCoins is not { } claimed
        ? Html.Empty
        : ClaimDifference(p) == 0
            ? Html.Of($"<span class=\"money\">{claimed:N0}</span>")
            : Html.Of($"<span class=\"money danger\">{claimed:N0}</span><br><span class=\"danger\">{Math.Abs(ClaimDifference(p)):N0} {(ClaimDifference(p) > 0 ? "more" : "less")}</span>");

    private static async Task<IResult> Search(HttpContext context, KavarixDbContext db, string? q)
    {
        // A missing q counts as empty, and an empty query applies no filter: the page then lists
        // the players updated last.
        var query = (q ?? "").Trim();
        // A query that is too long is refused, not shortened, since a cut one would find players
        // the operator did not ask for.
        var error = query.Length > MaxQueryLength ? $"Search for at most {MaxQueryLength} characters." : null;
        var players = db.Players.AsNoTracking();
        if (query.Length > 0 && error is null)
        {
            // Lowered once here for the parameter; the column side is lowered in SQL. "ANNA"
            // therefore finds a player named Joanna.
            var lower = query.ToLowerInvariant();
#pragma warning disable CA1862 // Translated to SQL lower(), which both databases understand; StringComparison is not.
            // The id must match in full and is compared with the text as typed, while name, phone
            // and e-mail match on any part. Typing 555 finds phone numbers containing it, but not
            // an id that merely starts with it.
            players = players.Where(p => p.PlayerId == query
                || (p.PlayerName != null && p.PlayerName.ToLower().Contains(lower))
                || (p.PhoneNumber != null && p.PhoneNumber.Contains(query))
                || (p.Email != null && p.Email.ToLower().Contains(lower)));
#pragma warning restore CA1862
        }

        // Sorted before the cut, so the limit keeps the players updated last. With an error the
        // database is not asked at all.
        var found = error is null ? await players.OrderByDescending(p => p.UpdatedAt).Take(ListLimit).ToListAsync(context.RequestAborted) : [];
        var rows = Html.Join(found.Select(p => Html.Of($"""
            <tr>
              <td><a href="{DashboardPage.PlayerPath(p.PlayerId)}">{p.PlayerName ?? "(no name)"}</a><br><span class="muted">{p.PlayerId}</span></td>
              <td>{p.PhoneNumber}<br><span class="muted">{p.Email}</span></td>
              <td>{p.LoggedType}</td>
              <td class="num money">{p.Coins:N0}</td>
              <td class="num">{ClaimCell(p)}</td>
              <td>{VerificationPill(p.Verification)}</td>
              <td>{ActivePill(p.Deactivated)}</td>
            </tr>
            """)));
        // The form uses GET, so a search lives in the address and can be reloaded or bookmarked.
        // The query is written back even when refused, ready to be shortened.
        var content = Html.Of($"""
            <form class="search" method="get" action="{DashboardPage.Root}players">
              <input type="search" name="q" value="{query}" placeholder="Player id, name, phone number or e-mail" aria-label="Search players"{(error is null ? Html.Empty : Html.Trusted(" class=\"invalid\""))}>
              <button type="submit">Search</button>
            </form>
            {(error is null ? Html.Empty : Html.Of($"<div class=\"notice danger\" role=\"alert\">{error}</div>"))}
            <div class="card">
              {(found.Count == 0 ? Html.Of($"<div class=\"empty\">No players found.</div>") : Html.Of($"""
                <table>
                  <thead><tr><th>Player</th><th>Phone / e-mail</th><th>Account</th><th class="num">Balance</th><th class="num">Device claims</th><th>Verification</th><th>State</th></tr></thead>
                  <tbody>{rows}</tbody>
                </table>
                """))}
            </div>
            """);
        return DashboardPage.Render(context, "players", "Players", content, error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// A plain view is the record with an untouched adjustment form: "credit" preselected, empty
    /// fields and no errors.
    /// </summary>
    private static Task<IResult> Record(HttpContext context, KavarixDbContext db, string id) =>
        RenderRecord(context, db, id, new AdjustmentForm("credit", "", ""), new Dictionary<string, string>());

    /// <summary>
    /// The adjustment and errors matter only for the form near the page's end. The keys in errors
    /// must be the field names "kind", "amount" and "note", because FieldError and InvalidClass
    /// look them up by those. The queries run one after another, since a DbContext allows only one
    /// operation at a time.
    /// </summary>
    private static async Task<IResult> RenderRecord(
        HttpContext context, KavarixDbContext db, string id, AdjustmentForm adjustment, IReadOnlyDictionary<string, string> errors, int statusCode = StatusCodes.Status200OK)
    {
        var ct = context.RequestAborted;
        var p = await Find(db, id, ct);
        if (p is null)
        {
            return NotFound(context, id);
        }

        var ledger = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == p.PlayerId).OrderByDescending(l => l.Id).Take(LedgerLimit).ToListAsync(ct);
        // SQL's SUM over no rows is NULL. The cast to a nullable type lets that arrive as null,
        // and a player without entries gets 0.
        var ledgerSum = await db.Ledger.Where(l => l.PlayerId == p.PlayerId).SumAsync(l => (long?)l.Amount, ct) ?? 0;
        // Counted apart from the list because that is capped: with 350 entries the card says 350
        // while the table holds the newest 200.
        var ledgerCount = await db.Ledger.CountAsync(l => l.PlayerId == p.PlayerId, ct);
        // Null when the player has no code, a case VerificationDetail words itself.
        var code = await db.OneTimeCodes.AsNoTracking().FirstOrDefaultAsync(c => c.PlayerId == p.PlayerId, ct);
        // Not capped and oldest first: these changes are still to be collected, so the operator
        // sees the whole queue.
        var pending = await db.PendingAdjustments.AsNoTracking().Where(a => a.PlayerId == p.PlayerId && !a.Claimed).OrderBy(a => a.Id).ToListAsync(ct);
        // Compares the sum over the full ledger with the stored balance. A sum of 1,200 beside a
        // balance of 1,000 turns the card red and prints the 1,200.
        var matches = ledgerSum == p.Coins;
        var refused = await db.RefusedClaims.AsNoTracking().Where(r => r.PlayerId == p.PlayerId).OrderByDescending(r => r.Id).Take(RefusedLimit).ToListAsync(ct);
        var refusedCount = await db.RefusedClaims.CountAsync(r => r.PlayerId == p.PlayerId, ct);
        // A refused claim may carry no amount, which leaves the cell empty. Formatting by hand
        // with the invariant culture gives the same grouping as the N0 holes elsewhere on the
        // page.
        var refusedRows = Html.Join(refused.Select(r => Html.Of($"<tr><td>{DashboardPage.Date(r.At)}</td><td>{r.Endpoint}</td><td class=\"num money\">{(r.Amount is { } asked ? asked.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "")}</td><td>{r.Reason}</td><td class=\"muted\">{r.Reference}</td></tr>")));
        // The format has a section each for positive, negative and zero: 1500 prints +1,500, -200
        // prints -200 and 0 prints 0 without a sign. The colour tests only for negative, so zero
        // takes the "ok" class.
        var ledgerRows = Html.Join(ledger.Select(l => Html.Of($"""
            <tr><td>{DashboardPage.Date(l.At)}</td><td>{l.Reason}</td><td class="num {(l.Amount < 0 ? Html.Trusted("danger") : Html.Trusted("ok"))}">{l.Amount:+#,0;-#,0;0}</td><td class="num money">{l.BalanceAfter:N0}</td><td class="muted">{l.Reference}</td></tr>
            """)));
        // The amount is printed as stored, without a plus or minus added, so the Kind cell tells
        // which way the coins go.
        var pendingRows = Html.Join(pending.Select(a => Html.Of($"<tr><td>{DashboardPage.Date(a.CreatedAt)}</td><td>{(a.Kind == AdjustmentKind.Credit ? "Credit" : "Deduction")}</td><td>{a.Reason}</td><td class=\"muted\">{a.Reference}</td><td class=\"num money\">{a.Amount:N0}</td></tr>")));
        // Keeps the chosen option after a refusal. Any other value selects "Give coins", with the
        // error shown beside it.
        var isDeduction = adjustment.Kind == "deduction";
        // Nested markup is passed as Html fragments, because a plain string in a hole would be
        // encoded and appear as text. The "Send a new code" button appears under the same
        // condition that SendCode checks, so the two must change together. The state form posts
        // the wanted state, 1 or 0, instead of asking for a toggle: sending it twice, or from a
        // page that is out of date, still ends in the state the button named.
        var content = Html.Of($"""
            <div class="grid">
              <div class="card stat"><div class="label">Balance (ledger, {ledgerCount} entries)</div><div class="value money {(matches ? Html.Empty : Html.Trusted("danger"))}">{p.Coins:N0}</div>
                <div class="{(matches ? Html.Trusted("muted") : Html.Trusted("danger"))}">{(matches ? "The ledger adds up to it." : $"The ledger adds up to {ledgerSum:N0} instead.")}</div></div>
              <div class="card stat"><div class="label">Last balance the device claimed</div><div class="value money">{(p.ClaimedCoins is { } claimed ? claimed.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "none")}</div>
                <div class="{(ClaimDifference(p) == 0 ? Html.Trusted("muted") : Html.Trusted("danger"))}">{ClaimNote(p)}</div></div>
              <div class="card stat"><div class="label">Verification</div><div class="value">{VerificationPill(p.Verification)}</div>
                <div class="muted">{VerificationDetail(code)}</div>
                {(p.Verification != VerificationStatus.Verified && !string.IsNullOrEmpty(p.PhoneNumber)
                    ? Html.Of($"<form method=\"post\" action=\"{DashboardPage.PlayerPath(p.PlayerId)}/code\">{DashboardForms.Token(context)}<button class=\"small secondary\" type=\"submit\">Send a new code</button></form>")
                    : Html.Empty)}</div>
              <div class="card stat"><div class="label">State</div><div class="value">{ActivePill(p.Deactivated)}</div>
                <form method="post" action="{DashboardPage.PlayerPath(p.PlayerId)}/active">{DashboardForms.Token(context)}
                  {(p.Deactivated
                    ? Html.Of($"<input type=\"hidden\" name=\"active\" value=\"1\"><button class=\"small secondary\" type=\"submit\">Reactivate</button>")
                    : Html.Of($"<input type=\"hidden\" name=\"active\" value=\"0\"><button class=\"small danger\" type=\"submit\">Deactivate</button>"))}
                </form></div>
            </div>
            <div class="card">
              <h2>Record</h2>
              <dl class="facts">
                <dt>Player id</dt><dd>{p.PlayerId}</dd>
                <dt>Account</dt><dd>{p.LoggedType}{(p.FacebookId is null ? Html.Empty : Html.Of($" · social id {p.FacebookId}"))}</dd>
                <dt>Phone</dt><dd>{DashboardPage.Or(p.PhoneNumber)}</dd>
                <dt>WhatsApp</dt><dd>{DashboardPage.Or(p.WhatsappNumber)}</dd>
                <dt>E-mail</dt><dd>{DashboardPage.Or(p.Email)}</dd>
                <dt>Games played</dt><dd>{p.GamesPlayed:N0}</dd>
                <dt>Wins (2 / 4 players)</dt><dd>{p.TwoPlayerWins:N0} / {p.FourPlayerWins:N0}</dd>
                <dt>Total earnings</dt><dd class="money">{p.TotalEarnings:N0}</dd>
                <dt>Referral code</dt><dd>{DashboardPage.Or(p.ReferralCode)} · earned <span class="money">{p.ReferralEarnings:N0}</span></dd>
                <dt>Invited with code</dt><dd>{DashboardPage.Or(p.InviteCode)}</dd>
                <dt>Created</dt><dd>{DashboardPage.Date(p.CreatedAt)}</dd>
                <dt>Last report</dt><dd>{DashboardPage.Date(p.UpdatedAt)}</dd>
              </dl>
              <p><a class="button secondary" href="{DashboardPage.PlayerPath(p.PlayerId)}/payments">Payment history</a>
                <a class="button secondary" href="{DashboardPage.PlayerPath(p.PlayerId)}/matches">Matches</a></p>
            </div>
            <div class="card" id="refused">
              <h2>Refused claims ({refusedCount})</h2>
              <p class="muted">Stake and prize reports the server did not pay as asked: no room of that stake, already paid, or more than the room pays.</p>
              {(refused.Count == 0 ? Html.Of($"<div class=\"empty\">None.</div>") : Html.Of($"<table><thead><tr><th>When</th><th>Report</th><th class=\"num\">Asked</th><th>Why</th><th>Room</th></tr></thead><tbody>{refusedRows}</tbody></table>"))}
            </div>
            <div class="card">
              <h2>Coins waiting for the device</h2>
              {(pending.Count == 0 ? Html.Of($"<div class=\"empty\">Nothing waiting.</div>") : Html.Of($"<table><thead><tr><th>Since</th><th>Kind</th><th>Reason</th><th>Note</th><th class=\"num\">Coins</th></tr></thead><tbody>{pendingRows}</tbody></table>"))}
            </div>
            <form class="card" id="adjust" method="post" action="{DashboardPage.PlayerPath(p.PlayerId)}/adjust">
              {DashboardForms.Token(context)}
              <h2>Give or take coins</h2>
              <p class="muted">The player's game collects the change on its next coin poll; the ledger records it then.</p>
              {(errors.Count > 0 ? Html.Of($"<div class=\"notice danger\" role=\"alert\">Nothing was queued: correct the marked fields.</div>") : Html.Empty)}
              <div class="fields">
                <div>
                  <label for="kind">Change</label>
                  <select id="kind" name="kind">
                    <option value="credit"{(isDeduction ? Html.Empty : Html.Trusted(" selected"))}>Give coins</option>
                    <option value="deduction"{(isDeduction ? Html.Trusted(" selected") : Html.Empty)}>Take coins</option>
                  </select>
                  {DashboardPage.FieldError(errors, "kind")}
                </div>
                <div>
                  <label for="amount">Coins</label>
                  <input type="text" inputmode="numeric" id="amount" name="amount" value="{adjustment.Amount}"{DashboardPage.InvalidClass(errors, "amount")}>
                  {DashboardPage.FieldError(errors, "amount")}
                </div>
                <div>
                  <label for="note">Why (kept with the change)</label>
                  <input type="text" id="note" name="note" value="{adjustment.Note}" maxlength="{MaxAdjustmentNote}"{DashboardPage.InvalidClass(errors, "note")}>
                  {DashboardPage.FieldError(errors, "note")}
                </div>
              </div>
              <div class="actions"><button type="submit">Queue the change</button></div>
            </form>
            <div class="card">
              <h2>Coin ledger <span class="muted">(newest first{(ledgerCount > LedgerLimit ? $", last {LedgerLimit}" : "")})</span></h2>
              {(ledger.Count == 0 ? Html.Of($"<div class=\"empty\">No coin changes yet.</div>") : Html.Of($"<table><thead><tr><th>When</th><th>Reason</th><th class=\"num\">Change</th><th class=\"num\">Balance after</th><th>Reference</th></tr></thead><tbody>{ledgerRows}</tbody></table>"))}
            </div>
            """);
        // The title falls back to the id for a player without a name. Adjust passes 400 here when
        // it shows its form again.
        return DashboardPage.Render(context, "players", p.PlayerName ?? p.PlayerId, content, statusCode);
    }

    /// <summary>
    /// Combines withdrawals, each with its history and decision forms, and purchases on one page.
    /// Both lists come in full, without a limit.
    /// </summary>
    private static async Task<IResult> Payments(HttpContext context, KavarixDbContext db, string id)
    {
        var ct = context.RequestAborted;
        var p = await Find(db, id, ct);
        if (p is null)
        {
            return NotFound(context, id);
        }

        var requests = await db.WithdrawalRequests.AsNoTracking().Where(w => w.PlayerId == p.PlayerId).OrderByDescending(w => w.Id).ToListAsync(ct);
        var ids = requests.Select(r => r.Id).ToList();
        // Fetches the history of all the withdrawals in one query and groups it in memory, instead
        // of asking once for each card. ToLookup keeps the order of its source, so each group
        // stays sorted by id.
        var changes = (await db.WithdrawalStatusChanges.AsNoTracking().Where(c => ids.Contains(c.WithdrawalRequestId)).OrderBy(c => c.Id).ToListAsync(ct))
            .ToLookup(c => c.WithdrawalRequestId);
        var orders = await db.PaymentOrders.AsNoTracking().Where(o => o.PlayerId == p.PlayerId).OrderByDescending(o => o.CreatedAt).ToListAsync(ct);
        // The path of this same page, handed to DecisionForms for each withdrawal.
        var back = DashboardPage.PlayerPath(p.PlayerId) + "/payments";
        // The lookup returns an empty sequence for a withdrawal without changes, where a
        // dictionary's indexer would throw. The element id lets a link point at one withdrawal.
        var withdrawals = Html.Join(requests.Select(w => Html.Of($"""
            <div class="card" id="withdrawal-{w.Id}">
              <h2><a href="{DashboardPage.Root}withdrawals/{w.Id}">Withdrawal #{w.Id}</a> · <span class="money">{w.Amount:N0}</span> coins · {StatusPill(w.Status)}</h2>
              <p class="muted">Asked {DashboardPage.Date(w.CreatedAt)} by {w.FullName} · pay to {PayoutDetails(w)}</p>
              {WithdrawalPages.HistoryTable(changes[w.Id])}
              <div class="gap-top">{WithdrawalPages.DecisionForms(context, w, back)}</div>
            </div>
            """)));
        // Dividing by 100m is decimal division, which keeps the fraction: 12345 paise print
        // 123.45, where the integer 100 would lose the 45.
        var orderRows = Html.Join(orders.Select(o => Html.Of($"<tr><td>{DashboardPage.Date(o.CreatedAt)}</td><td class=\"muted\">{o.OrderId}</td><td class=\"num\">{o.AmountPaise / 100m:0.00}</td><td class=\"num money\">{o.Coins:N0}</td><td>{PurchasePages.OrderPill(o.Status)}</td></tr>")));
        var content = Html.Of($"""
            <p><a href="{DashboardPage.PlayerPath(p.PlayerId)}">← Back to {p.PlayerName ?? p.PlayerId}</a></p>
            <h2>Withdrawals</h2>
            {(requests.Count == 0 ? Html.Of($"<div class=\"card empty\">No withdrawal requests.</div>") : withdrawals)}
            <h2>Purchases</h2>
            <div class="card">{(orders.Count == 0 ? Html.Of($"<div class=\"empty\">No purchases.</div>") : Html.Of($"<table><thead><tr><th>Started</th><th>Order</th><th class=\"num\">INR</th><th class=\"num\">Coins</th><th>Status</th></tr></thead><tbody>{orderRows}</tbody></table>"))}</div>
            """);
        return DashboardPage.Render(context, "players", $"Payment history · {p.PlayerName ?? p.PlayerId}", content);
    }

    private static async Task<IResult> SetActive(HttpContext context, KavarixDbContext db, TimeProvider time, ILoggerFactory loggers, string id)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var active = DashboardForms.Field(form, "active");
        // Only the two values the record's forms send are taken. A missing or different field
        // changes nothing, rather than being read as one of the states.
        if (active is not ("0" or "1"))
        {
            return DashboardPage.Render(context, "players", "Nothing changed", Html.Of($"<div class=\"card\">Choose Deactivate or Reactivate.</div>"), StatusCodes.Status400BadRequest);
        }

        // The field says whether the player shall be active, the column whether he is deactivated,
        // so "0" stores true.
        var deactivate = active == "0";
        var now = time.GetUtcNow();
        // The version bump makes a balance change racing with this one start again and see the new state.
        var changed = await db.Players.Where(p => p.PlayerId == id)
            .ExecuteUpdateAsync(
                s => s.SetProperty(p => p.Deactivated, deactivate).SetProperty(p => p.UpdatedAt, now).SetProperty(p => p.Version, p => p.Version + 1),
                context.RequestAborted);
        // The update doubles as the lookup: 0 rows means that nobody has this id. Setting the
        // state a player already has still updates his row, so it ends in the normal redirect.
        if (changed == 0)
        {
            return NotFound(context, id);
        }

        // Written after the update, so the log holds only changes that took place.
        loggers.CreateLogger(typeof(PlayerPages)).LogInformation(
            "Player {PlayerId} {Action} by {User}", id, deactivate ? "deactivated" : "reactivated", context.User.Identity?.Name);
        return Results.Redirect(DashboardPage.PlayerPath(id) + (deactivate ? "?notice=deactivated" : "?notice=reactivated"));
    }

    /// <summary>
    /// Checks the form and queues the change, without touching the balance itself. The fields are
    /// all checked before answering, so the operator sees every mistake at once.
    /// </summary>
    private static async Task<IResult> Adjust(HttpContext context, KavarixDbContext db, TimeProvider time, ILoggerFactory loggers, string id)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var entered = new AdjustmentForm(DashboardForms.Field(form, "kind"), DashboardForms.Field(form, "amount"), DashboardForms.Field(form, "note"));
        var errors = new Dictionary<string, string>();
        if (entered.Kind is not ("credit" or "deduction"))
        {
            errors["kind"] = "Choose Give coins or Take coins.";
        }

        // The order matters. Length and digits are tested first, so int.Parse sees at most
        // 999,999,999, which fits an int, and cannot throw. "-5" and "1,000" fail on their
        // characters, "0" and "10000001" on the range; "007" passes as 7.
        if (entered.Amount.Length is 0 or > 9 || !entered.Amount.All(char.IsAsciiDigit)
            || int.Parse(entered.Amount, System.Globalization.CultureInfo.InvariantCulture) is < 1 or > MaxAdjustment)
        {
            errors["amount"] = $"Enter a whole number of coins from 1 to {MaxAdjustment:N0}.";
        }

        // A note is required, because it is the record of why the coins were moved.
        if (entered.Note.Length is 0 or > MaxAdjustmentNote)
        {
            errors["note"] = $"Say why in 1 to {MaxAdjustmentNote} characters.";
        }

        // Comes before the errors are answered, so an unknown id gets the 404 page even when the
        // form is wrong too.
        if (await Find(db, id, context.RequestAborted) is null)
        {
            return NotFound(context, id);
        }

        if (errors.Count > 0)
        {
            // Nothing has been queued at this point. The typed values go back into the form with
            // their messages.
            return await RenderRecord(context, db, id, entered, errors, StatusCodes.Status400BadRequest);
        }

        // Only the two checked words get this far, so whatever is not "credit" is a deduction.
        var kind = entered.Kind == "credit" ? AdjustmentKind.Credit : AdjustmentKind.Deduction;
        var amount = int.Parse(entered.Amount, System.Globalization.CultureInfo.InvariantCulture);
        // The amount is positive for both kinds; the kind carries the direction. The entry is
        // written by the SaveChangesAsync below, so the log line and the redirect come only after
        // it is stored.
        AdjustmentClaims.Add(db, id, kind, amount, AdjustmentReason, entered.Note, time.GetUtcNow());
        await db.SaveChangesAsync(context.RequestAborted);
        loggers.CreateLogger(typeof(PlayerPages)).LogInformation(
            "{Kind} of {Amount} coins queued for {PlayerId} by {User}", kind, amount, id, context.User.Identity?.Name);
        return Results.Redirect(DashboardPage.PlayerPath(id) + "?notice=adjustment-queued");
    }

    private static async Task<IResult> SendCode(HttpContext context, KavarixDbContext db, OneTimeCodes codes, ILoggerFactory loggers, string id)
    {
        var player = await Find(db, id, context.RequestAborted);
        if (player is null)
        {
            return NotFound(context, id);
        }

        // The record hides the button in these cases, but the player may have been verified since
        // that page was drawn. The 409 says that the request no longer fits his state.
        if (player.Verification == VerificationStatus.Verified || string.IsNullOrEmpty(player.PhoneNumber))
        {
            return DashboardPage.Render(context, "players", "No code sent",
                Html.Of($"<div class=\"card\">This player has no phone number waiting to be verified.</div>"), StatusCodes.Status409Conflict);
        }

        // Has to come before SaveChangesAsync, which stores what the reissue left pending on this
        // context. The notice in the redirect depends on both having succeeded.
        await codes.ReissueAsync(db, player, context.RequestAborted);
        await db.SaveChangesAsync(context.RequestAborted);
        loggers.CreateLogger(typeof(PlayerPages)).LogInformation("New verification code for {PlayerId} sent by {User}", id, context.User.Identity?.Name);
        return Results.Redirect(DashboardPage.PlayerPath(id) + "?notice=code-sent");
    }

    /// <summary>
    /// Forwards to WithdrawalPages, so a status looks the same wherever it is shown.
    /// </summary>
    private static Html StatusPill(WithdrawalStatus status) => WithdrawalPages.StatusPill(status);

    private static Html PayoutDetails(WithdrawalRequest w) => WithdrawalPages.PayoutDetails(w);

    /// <summary>
    /// An id over the length limit is answered with null without a query. The player is loaded
    /// untracked: editing the returned object and calling SaveChangesAsync would store nothing,
    /// which is why SetActive updates the table directly.
    /// </summary>
    private static Task<Player?> Find(KavarixDbContext db, string id, CancellationToken ct) =>
        id.Length > KavarixDbContext.PlayerIdLength ? Task.FromResult<Player?>(null) : db.Players.AsNoTracking().FirstOrDefaultAsync(p => p.PlayerId == id, ct);

    /// <summary>
    /// The id comes from the address and is echoed back, encoded by Html.Of.
    /// </summary>
    private static IResult NotFound(HttpContext context, string id) =>
        DashboardPage.Render(context, "players", "Player not found", Html.Of($"<div class=\"card\">No player has the id {id}.</div>"), StatusCodes.Status404NotFound);

    /// <summary>
    /// Tests for Verified alone, so any other status, including one added later, reads as not
    /// verified.
    /// </summary>
    private static Html VerificationPill(VerificationStatus status) => status == VerificationStatus.Verified
        ? Html.Trusted("<span class=\"pill ok\">Verified</span>")
        : Html.Trusted("<span class=\"pill warn\">Not verified</span>");

    private static Html ActivePill(bool deactivated) => deactivated
        ? Html.Trusted("<span class=\"pill danger\">Deactivated</span>")
        : Html.Trusted("<span class=\"pill ok\">Active</span>");

    // The code itself is never shown: only whether one was sent and how it went.
    private static string VerificationDetail(OneTimeCode? code) => code switch
    {
        null => "No code sent.",
        { VerifiedAt: { } at } => $"Code accepted {DashboardPage.Date(at)}.",
        { FailedAttempts: >= OneTimeCode.MaxAttempts } => $"Code sent {DashboardPage.Date(code.IssuedAt)}; locked after {code.FailedAttempts} wrong attempts.",
        _ => $"Code sent {DashboardPage.Date(code.IssuedAt)}; {code.FailedAttempts} wrong attempts.",
    };

    /// <summary>
    /// Holds the fields as text, not parsed, so that a refused amount such as "12x" can be shown
    /// again exactly as typed.
    /// </summary>
    private sealed record AdjustmentForm(string Kind, string Amount, string Note);
}
