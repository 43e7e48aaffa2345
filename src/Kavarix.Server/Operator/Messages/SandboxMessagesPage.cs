/*
 * Answers GET requests for the messages page with what the inbox holds for one player. The link
 * token from the query is checked first, and the player id comes from that token alone, so the
 * address has no separate id to compare. The inbox returns the messages newest first, each becomes
 * one section, and the page reloads every five seconds to pick up new ones.
 */
using Kavarix.Server.Dashboard;
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Operator.Messages;

/// <summary>
/// The sandbox sender's "phone and mailbox": the page the game opens from the code dialog. Its link token names
/// the player, and the page shows that player's messages only.
/// </summary>
public static class SandboxMessagesPage
{
    public const string Path = "/sandbox/messages";

    public static void Map(WebApplication app) => app.MapGet(Path, (HttpContext context, TokenService tokens, SandboxInbox inbox) =>
    {
        // A missing token reads as empty text here; a null result is answered with 401.
        var playerId = tokens.ValidateSubject(context.Request.Query["token"].ToString(), TokenService.LinkAudience, LinkTokenPurposes.Messages);
        if (playerId is null)
        {
            return SandboxPage.Message("Link expired", "This link has expired. Open your messages again from the game.", StatusCodes.Status401Unauthorized);
        }

        var messages = inbox.For(playerId);
        // An empty list is normal, also after a restart, since the inbox lives in memory.
        var list = messages.Count == 0
            ? Html.Of($"<div class=\"empty\">No messages yet. This page looks again every few seconds.</div>")
            : Html.Join(messages.Select(m => Html.Of($"""
                <section class="message">
                  <h2>{m.Subject}</h2>
                  <div class="muted">{(m.Channel == OutboxChannel.Sms ? "Text message" : "E-mail")} · {DashboardPage.Date(m.SentAt)}</div>
                  <pre>{m.Body}</pre>
                </section>
                """)));
        var content = Html.Of($"""
            <p class="muted">Codes and e-mails this local server sent to player {playerId}. A real server sends them by e-mail instead.</p>
            {list}
            """);
        return new HtmlPageResult(SandboxPage.Document("Your messages", content, refreshSeconds: 5));
    });
}
