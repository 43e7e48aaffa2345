/*
 * Lists withdrawal requests, shows one with its history, and takes the operator's decision on it.
 * List and Detail both draw their buttons through DecisionForms, whose form posts the chosen move
 * and a return path to Decide. Decide checks the input, then leaves the status change to
 * Withdrawals.SetStatusAsync and redirects back with a notice. Withdrawals.Allowed decides which
 * buttons appear, but a page may be out of date when it is submitted, so the result of
 * SetStatusAsync has the final word.
 */
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>Withdrawal requests to review: approve as Paid or Confirmed, or decline.</summary>
public static class WithdrawalPages
{
    /// <summary>
    /// Used for the input's maxlength and again in Decide, because a browser limit does not bind a
    /// request made in another way.
    /// </summary>
    public const int MaxNoteLength = KavarixDbContext.MediumText;
    /// <summary>
    /// The list has no paging: with more matches than this, only the newest are shown, and older
    /// ones are reached by narrowing the status or opening their id.
    /// </summary>
    private const int ListLimit = 200;

    /// <summary>
    /// The keys are the values the buttons submit under "to", and double as the list of moves an
    /// operator may ask for. Lookup is case-sensitive, so "paid" is found and "Paid" is not.
    /// Pending is left out, so a request cannot be sent back to it from here.
    /// </summary>
    private static readonly Dictionary<string, WithdrawalStatus> Decisions = new()
    {
        ["paid"] = WithdrawalStatus.Paid,
        ["confirmed"] = WithdrawalStatus.Confirmed,
        ["declined"] = WithdrawalStatus.Declined,
    };

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/withdrawals", List);
        // The long constraint means a path with a non-numeric id does not match this route at all,
        // so Detail always gets a parsed number.
        group.MapGet("/withdrawals/{id:long}", Detail);
        group.MapPost("/withdrawals/{id:long}/decide", Decide);
    }

    /// <summary>
    /// The last arm catches any status without its own case and shows it as Failed, so a newly
    /// added status needs an arm here to get its own label.
    /// </summary>
    public static Html StatusPill(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Pending => Html.Trusted("<span class=\"pill warn\">Pending</span>"),
        WithdrawalStatus.Paid => Html.Trusted("<span class=\"pill info\">Paid</span>"),
        WithdrawalStatus.Confirmed => Html.Trusted("<span class=\"pill ok\">Confirmed</span>"),
        WithdrawalStatus.Declined => Html.Trusted("<span class=\"pill danger\">Declined</span>"),
        _ => Html.Trusted("<span class=\"pill danger\">Failed</span>"),
    };

    /// <summary>
    /// Matches the stored method text exactly, including case and the space in "Bank Account". An
    /// unknown method shows just its own name, without any account field.
    /// </summary>
    public static Html PayoutDetails(WithdrawalRequest w) => w.PaymentMethod switch
    {
        "paytm" => Html.Of($"Paytm · {w.PaytmId}"),
        "google_pay" => Html.Of($"Google Pay · {w.GpayId}"),
        "phone_pe" => Html.Of($"PhonePe · {w.PhonepeId}"),
        "Bank Account" => Html.Of($"Bank · {w.BankName}<br><span class=\"muted\">Account {w.AccountNumber} · IFSC {w.IfscCode}</span>"),
        _ => Html.Of($"{w.PaymentMethod}"),
    };

    /// <summary>The buttons for the moves the request's status allows; they come back to <paramref name="back"/>.</summary>
    public static Html DecisionForms(HttpContext context, WithdrawalRequest w, string back, bool withNote = false)
    {
        // Each button is a submit button named "to", so the browser sends only the value of the
        // one clicked and a single form serves all the moves.
        var buttons = Html.Join(Decisions
            .Where(d => Withdrawals.Allowed(w.Status, d.Value))
            .Select(d => Html.Of($"<button class=\"small{ButtonStyle(d.Value)}\" type=\"submit\" name=\"to\" value=\"{d.Key}\">{Label(d.Value)}</button>")));
        // Looks at Confirmed and Declined only, so a status from which Paid were the sole move
        // would also be shown as Final. Keep this in mind when changing the allowed moves.
        if (!Withdrawals.Allowed(w.Status, WithdrawalStatus.Confirmed) && !Withdrawals.Allowed(w.Status, WithdrawalStatus.Declined))
        {
            return Html.Of($"<span class=\"muted\">Final</span>");
        }

        // Without the input the form sends no note, which Decide treats as empty and passes on as
        // null.
        var note = withNote
            ? Html.Of($"<input type=\"text\" name=\"note\" maxlength=\"{MaxNoteLength}\" placeholder=\"Note for the history (optional)\" aria-label=\"Note\">")
            : Html.Empty;
        return Html.Of($"""
            <form class="actions{(withNote ? Html.Empty : Html.Trusted(" nowrap"))}" method="post" action="{DashboardPage.Root}withdrawals/{w.Id}/decide">
              {DashboardForms.Token(context)}<input type="hidden" name="back" value="{back}">{note}{buttons}
            </form>
            """);
    }

    /// <summary>
    /// The default arm stands for Declined, the only other value in Decisions. A decision added
    /// there would get the danger style here and the text "Decline" in Label until both have an arm
    /// for it.
    /// </summary>
    private static Html ButtonStyle(WithdrawalStatus to) => to switch
    {
        WithdrawalStatus.Paid => Html.Empty,
        WithdrawalStatus.Confirmed => Html.Trusted(" secondary"),
        _ => Html.Trusted(" danger"),
    };

    private static string Label(WithdrawalStatus to) => to switch
    {
        WithdrawalStatus.Paid => "Approve as Paid",
        WithdrawalStatus.Confirmed => "Approve as Confirmed",
        _ => "Decline",
    };

    private static async Task<IResult> List(HttpContext context, KavarixDbContext db, string? status)
    {
        // Three cases: no status parameter means Pending, a recognised name in any case means that
        // status, and other text means null, which is no filter. So "PAID" gives Paid, and "all"
        // shows everything as long as it is not itself a status name.
        var filter = status is null ? WithdrawalStatus.Pending : Enum.TryParse<WithdrawalStatus>(status, true, out var parsed) ? parsed : (WithdrawalStatus?)null;
        var query = db.WithdrawalRequests.AsNoTracking();
        if (filter is { } only)
        {
            query = query.Where(w => w.Status == only);
        }

        // Ordering by descending id puts the newest first, and the limit is applied after the
        // filter, so it counts matching requests only.
        var requests = await query.OrderByDescending(w => w.Id).Take(ListLimit).ToListAsync(context.RequestAborted);
        // Fetches the names in one query for the whole list, which avoids a query per row.
        var names = await PlayerNames(db, requests.Select(r => r.PlayerId), context.RequestAborted);
        // The current tab is found by comparing its key with the lower-case filter name, a null
        // filter counting as "all". The match is the one drawn without the secondary style.
        var tabs = Html.Join(new (string Key, string Title)[] { ("pending", "Pending"), ("paid", "Paid"), ("confirmed", "Confirmed"), ("declined", "Declined"), ("all", "All") }
            .Select(t => Html.Of($"<a class=\"button{((filter?.ToString().ToLowerInvariant() ?? "all") == t.Key ? Html.Empty : Html.Trusted(" secondary"))}\" href=\"{DashboardPage.Root}withdrawals?status={t.Key}\">{t.Title}</a>")));
        // Built from the parsed filter, not the raw query text, so after a decision the operator
        // returns to the same tab through a known value.
        var back = DashboardPage.Root + "withdrawals?status=" + (filter?.ToString().ToLowerInvariant() ?? "all");
        // The player's name falls back to the id when the player is missing or has no name. The
        // full name given on the request is added below only when it differs from the player's
        // name, so a mismatch stands out.
        var rows = Html.Join(requests.Select(w => Html.Of($"""
            <tr>
              <td><a href="{DashboardPage.Root}withdrawals/{w.Id}">#{w.Id}</a></td>
              <td>{DashboardPage.DateCell(w.CreatedAt)}</td>
              <td class="nowrap"><a href="{DashboardPage.PlayerPath(w.PlayerId)}">{names.GetValueOrDefault(w.PlayerId) ?? w.PlayerId}</a>{(w.FullName == names.GetValueOrDefault(w.PlayerId) ? Html.Empty : Html.Of($"<br><span class=\"muted\">{w.FullName}</span>"))}</td>
              <td class="num money">{w.Amount:N0}</td>
              <td>{PayoutDetails(w)}</td>
              <td>{StatusPill(w.Status)}</td>
              <td>{DecisionForms(context, w, back)}</td>
            </tr>
            """)));
        var content = Html.Of($"""
            <div class="actions tabs">{tabs}</div>
            <div class="card">
              {(requests.Count == 0 ? Html.Of($"<div class=\"empty\">No withdrawal requests here.</div>") : Html.Of($"""
                <table>
                  <thead><tr><th>Request</th><th>Asked</th><th>Player</th><th class="num">Coins</th><th>Pay to</th><th>Status</th><th>Decision</th></tr></thead>
                  <tbody>{rows}</tbody>
                </table>
                """))}
            </div>
            """);
        return DashboardPage.Render(context, "withdrawals", "Withdrawal requests", content);
    }

    private static async Task<IResult> Detail(HttpContext context, KavarixDbContext db, long id)
    {
        var w = await db.WithdrawalRequests.AsNoTracking().FirstOrDefaultAsync(r => r.Id == id, context.RequestAborted);
        if (w is null)
        {
            return DashboardPage.Render(context, "withdrawals", "Withdrawal not found", Html.Of($"<div class=\"card\">There is no withdrawal request #{id}.</div>"), StatusCodes.Status404NotFound);
        }

        // Ascending id gives the order in which the changes were inserted, oldest first, even if
        // two carry the same time.
        var history = await db.WithdrawalStatusChanges.AsNoTracking().Where(c => c.WithdrawalRequestId == id).OrderBy(c => c.Id).ToListAsync(context.RequestAborted);
        var content = Html.Of($"""
            <div class="card">
              <dl class="facts">
                <dt>Player</dt><dd><a href="{DashboardPage.PlayerPath(w.PlayerId)}">{w.PlayerId}</a></dd>
                <dt>Full name</dt><dd>{w.FullName}</dd>
                <dt>Coins</dt><dd class="money">{w.Amount:N0}</dd>
                <dt>Balance when asked</dt><dd>{w.TotalCoins:N0}</dd>
                <dt>Pay to</dt><dd>{PayoutDetails(w)}</dd>
                <dt>Status</dt><dd>{StatusPill(w.Status)}</dd>
                <dt>Asked</dt><dd>{DashboardPage.Date(w.CreatedAt)}</dd>
              </dl>
            </div>
            <div class="card"><h2>Decision</h2>{DecisionForms(context, w, DashboardPage.Root + "withdrawals/" + w.Id, withNote: true)}</div>
            <div class="card"><h2>History</h2>{HistoryTable(history)}</div>
            """);
        return DashboardPage.Render(context, "withdrawals", $"Withdrawal #{w.Id}", content);
    }

    public static Html HistoryTable(IEnumerable<WithdrawalStatusChange> history)
    {
        var rows = Html.Join(history.Select(c => Html.Of($"<tr><td>{DashboardPage.Date(c.At)}</td><td>{StatusPill(c.Status)}</td><td>{c.Actor}</td><td>{c.Note}</td></tr>")));
        return Html.Of($"<table><thead><tr><th>When</th><th>Status</th><th>By</th><th>Note</th></tr></thead><tbody>{rows}</tbody></table>");
    }

    /// <summary>
    /// The checks run from cheap to costly: form input (400), existence (404), then the move itself
    /// (409). Each failure returns before anything is written.
    /// </summary>
    private static async Task<IResult> Decide(HttpContext context, KavarixDbContext db, Withdrawals withdrawals, long id)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var back = DashboardForms.Field(form, "back");
        // The return path comes from a hidden field the sender can alter, so it must begin with
        // the dashboard root and hold no double slash. Anything else, including an empty field, is
        // replaced by the list.
        if (!back.StartsWith(DashboardPage.Root, StringComparison.Ordinal) || back.Contains("//", StringComparison.Ordinal))
        {
            back = DashboardPage.Root + "withdrawals";
        }

        var note = DashboardForms.Field(form, "note");
        if (!Decisions.TryGetValue(DashboardForms.Field(form, "to"), out var to) || note.Length > MaxNoteLength)
        {
            return DashboardPage.Render(context, "withdrawals", "Decision not recorded",
                Html.Of($"<div class=\"card\"><p>Choose Paid, Confirmed or Decline; a note may hold at most {MaxNoteLength} characters.</p><a href=\"{back}\">Back</a></div>"),
                StatusCodes.Status400BadRequest);
        }

        // SetStatusAsync answers only true or false, so existence is asked first to tell an
        // unknown request from one that cannot make the move.
        if (!await db.WithdrawalRequests.AnyAsync(w => w.Id == id, context.RequestAborted))
        {
            return DashboardPage.Render(context, "withdrawals", "Withdrawal not found",
                Html.Of($"<div class=\"card\">There is no withdrawal request #{id}.</div>"), StatusCodes.Status404NotFound);
        }

        // The same step the operator web backend takes: status history, and for a decline the coins queued back to the player.
        if (!await withdrawals.SetStatusAsync(id, to, context.User.Identity?.Name ?? DashboardCredentials.DefaultUser, note.Length == 0 ? null : note, context.RequestAborted))
        {
            return DashboardPage.Render(context, "withdrawals", "Decision not recorded",
                Html.Of($"<div class=\"card\"><p>Request #{id} has already been decided and cannot become {to}. Nothing was changed.</p><a href=\"{DashboardPage.Root}withdrawals/{id}\">Open the request</a></div>"),
                StatusCodes.Status409Conflict);
        }

        // The list's return path already has a query, so it becomes
        // "withdrawals?status=pending&notice=withdrawal-paid". A detail path has none and gets
        // "?notice=withdrawal-paid".
        return Results.Redirect(back + (back.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "notice=withdrawal-" + to.ToString().ToLowerInvariant());
    }

    /// <summary>
    /// Ids without a player are absent from the result, and a present player may have a null name,
    /// so callers should use GetValueOrDefault and expect null. Duplicate ids are removed first to
    /// keep the query's list short.
    /// </summary>
    public static async Task<Dictionary<string, string?>> PlayerNames(KavarixDbContext db, IEnumerable<string> ids, CancellationToken ct)
    {
        var wanted = ids.Distinct().ToList();
        return await db.Players.AsNoTracking().Where(p => wanted.Contains(p.PlayerId))
            .ToDictionaryAsync(p => p.PlayerId, p => p.PlayerName, ct);
    }
}
