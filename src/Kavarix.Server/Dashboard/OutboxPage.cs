/*
 * Lists the latest outgoing messages with their recipient and delivery state. Show reads them
 * newest first and turns each into a table row, asking What for the wording of the purpose and
 * Delivery for the state. It only reads: nothing here sends, retries or removes a message.
 */
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>
/// Recovery e-mails and verification codes sent to players. The page says that a message went out and to whom,
/// never its body: it carries the code or the recovery secret.
/// </summary>
public static class OutboxPage
{
    private const int ListLimit = 200;

    public static void Map(RouteGroupBuilder group) => group.MapGet("/outbox", Show);

    private static async Task<IResult> Show(HttpContext context, KavarixDbContext db)
    {
        // Whole rows are loaded, so it is the row template below that keeps the body off the page;
        // take care when adding columns there.
        var messages = await db.Outbox.AsNoTracking().OrderByDescending(m => m.Id).Take(ListLimit).ToListAsync(context.RequestAborted);
        // A message without a player id leaves that cell empty instead of linking nowhere.
        var rows = Html.Join(messages.Select(m => Html.Of($"""
            <tr>
              <td>{DashboardPage.Date(m.CreatedAt)}</td>
              <td>{What(m.Purpose)}</td>
              <td>{(m.Channel == OutboxChannel.Sms ? "SMS" : "E-mail")} · {m.Recipient}</td>
              <td>{(m.PlayerId is null ? Html.Empty : Html.Of($"<a href=\"{DashboardPage.PlayerPath(m.PlayerId)}\">{m.PlayerId}</a>"))}</td>
              <td>{m.Subject}</td>
              <td>{Delivery(m)}</td>
            </tr>
            """)));
        var content = Html.Of($"""
            <div class="card">
              <p class="muted">Codes and recovery links are not shown here; they reach only the player.</p>
              {(messages.Count == 0 ? Html.Of($"<div class=\"empty\">No messages yet.</div>") : Html.Of($"<table><thead><tr><th>When</th><th>What</th><th>To</th><th>Player</th><th>Subject</th><th>Delivery</th></tr></thead><tbody>{rows}</tbody></table>"))}
            </div>
            """);
        return DashboardPage.Render(context, "outbox", "Verification outbox", content);
    }

    /// <summary>
    /// The order of the arms decides. A message sent on its third attempt has SentAt and Attempts 3
    /// and must read as sent; one given up also has attempts, so FailedAt is tested before the
    /// count. With neither time set, 2 attempts mean retrying and 0 means queued.
    /// </summary>
    private static Html Delivery(OutboxMessage m) => m switch
    {
        { SentAt: { } sent } => Html.Of($"<span class=\"pill ok\">Sent</span> <span class=\"muted\">{DashboardPage.Date(sent)}</span>"),
        { FailedAt: { } failed } => Html.Of($"<span class=\"pill danger\">Not delivered</span> <span class=\"muted\">{DashboardPage.Date(failed)} after {m.Attempts} attempts</span>"),
        { Attempts: > 0 } => Html.Of($"<span class=\"pill warn\">Retrying</span> <span class=\"muted\">{m.Attempts} attempts</span>"),
        _ => Html.Trusted("<span class=\"pill warn\">Queued</span>"),
    };

    /// <summary>
    /// An unknown purpose is shown as stored, so a new kind of message still appears.
    /// </summary>
    private static string What(string purpose) => purpose switch
    {
        OutboxMessage.Verification => "Verification code sent",
        OutboxMessage.Recovery => "Account recovery e-mail",
        _ => purpose,
    };
}
