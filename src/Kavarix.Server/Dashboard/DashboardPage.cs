/*
 * Builds the HTML around the dashboard's content. Render wraps a signed-in page in navigation,
 * notice and sign-out form, and Bare makes a page without them; both end in Document, which adds
 * the head and the stylesheet. Render returns a finished result with its status code, while Bare
 * returns markup for the caller to wrap in one. The remaining helpers turn field errors, times,
 * missing text and player ids into page fragments.
 */
using System.Security.Claims;

namespace Kavarix.Server.Dashboard;

/// <summary>The frame of every dashboard page: navigation, the operator's name, the sign-out form and notices.</summary>
public static class DashboardPage
{
    /// <summary>
    /// Ends in a slash because paths are made by appending to it: Root + "stakes" is
    /// "/dashboard/stakes".
    /// </summary>
    public const string Root = "/dashboard/";

    /// <summary>
    /// The order here is the order of the menu. Section is the key a page passes to Render to have
    /// its item marked; a key not listed marks none.
    /// </summary>
    private static readonly (string Section, string Title, string Path)[] Sections =
    [
        ("status", "Server status", Root),
        ("stakes", "Stakes & commission", Root + "stakes"),
        ("players", "Players", Root + "players"),
        ("withdrawals", "Withdrawals", Root + "withdrawals"),
        ("purchases", "Purchases", Root + "purchases"),
        ("outbox", "Verification outbox", Root + "outbox"),
        ("legal", "Legal texts", Root + "legal"),
    ];

    /// <summary>
    /// Texts by the code in the "notice" query value. The page shows the text from this table,
    /// never the query value itself, so a new notice needs an entry here.
    /// </summary>
    private static readonly Dictionary<string, string> Notices = new()
    {
        ["status-saved"] = "Server status saved.",
        ["stakes-saved"] = "Stakes and commission saved.",
        ["legal-saved"] = "Legal text saved.",
        ["deactivated"] = "Player deactivated.",
        ["reactivated"] = "Player reactivated.",
        ["adjustment-queued"] = "Coin change queued for the player's game.",
        ["code-sent"] = "A new verification code is on its way to the player.",
        ["withdrawal-paid"] = "Withdrawal marked as Paid.",
        ["withdrawal-confirmed"] = "Withdrawal marked as Confirmed.",
        ["withdrawal-declined"] = "Withdrawal declined; the coins go back to the player.",
    };

    public static IResult Render(HttpContext context, string section, string title, Html content, int statusCode = StatusCodes.Status200OK)
    {
        // A missing value reads as an empty string; that and an unknown code find no entry, and
        // the page then has no notice.
        var notice = Notices.GetValueOrDefault(context.Request.Query["notice"].ToString());
        var nav = Html.Join(Sections.Select(s => Html.Of(
            $"<a class=\"item{(s.Section == section ? Html.Trusted(" active") : Html.Empty)}\" href=\"{s.Path}\">{s.Title}</a>")));
        var user = context.User.FindFirstValue(ClaimTypes.Name) ?? "";
        // Sign-out is a POST, and RequireToken answers 400 to a POST without a valid token, so
        // this form carries one too. Making the token can set a cookie, which works only before
        // the response has started; the body is therefore complete before the result is returned.
        var body = Html.Of($"""
            <div class="shell">
            <nav class="side">
              <div class="brand">KAVARIX</div><div class="brand-sub">Operator dashboard</div>
              {nav}
              <form method="post" action="{Root}logout">{DashboardForms.Token(context)}<button class="secondary small" type="submit">Sign out</button></form>
              <div class="who">Signed in as {user}</div>
            </nav>
            <main>
              <h1>{title}</h1>
              {(notice is null ? Html.Empty : Html.Of($"<div class=\"notice ok\" role=\"status\">{notice}</div>"))}
              {content}
            </main>
            </div>
            """);
        return new HtmlPageResult(Document(title, body), statusCode);
    }

    /// <summary>A page without navigation (sign-in, errors before sign-in).</summary>
    public static Html Bare(string title, Html content) =>
        Document(title, Html.Of($"<div class=\"login\"><div class=\"card\"><div class=\"brand\">KAVARIX</div><div class=\"brand-sub\">Operator dashboard</div>{content}</div></div>"));

    /// <summary>
    /// Render passes the same title here that it shows as the heading, so the browser tab and the
    /// page agree.
    /// </summary>
    public static Html Document(string title, Html body) => Html.Of($"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="robots" content="noindex">
        <title>{title} · Kavarix</title>
        <link rel="stylesheet" href="{DashboardStyle.Path}">
        </head>
        <body>
        {body}
        </body>
        </html>
        """);

    /// <summary>
    /// Looks in the same dictionary under the same key as InvalidClass, so given equal arguments
    /// the message and the marked input appear together.
    /// </summary>
    public static Html FieldError(IReadOnlyDictionary<string, string> errors, string field) =>
        errors.TryGetValue(field, out var message) ? Html.Of($"<div class=\"error\" role=\"alert\">{message}</div>") : Html.Empty;

    /// <summary>
    /// The leading space lets it follow a tag name or another attribute directly; without an error
    /// the tag stays as it was.
    /// </summary>
    public static Html InvalidClass(IReadOnlyDictionary<string, string> errors, string field) =>
        errors.ContainsKey(field) ? Html.Trusted(" class=\"invalid\"") : Html.Empty;

    /// <summary>A time in UTC; "—" for none, "never" for the epoch the seeded rows carry.</summary>
    public static string Date(DateTimeOffset? at) => at switch
    {
        null => "—",
        { } value when value == DateTimeOffset.UnixEpoch => "never",
        { } value => value.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>A time for a narrow table cell: the day, and the hour under it when the cell is too narrow.</summary>
    public static Html DateCell(DateTimeOffset at)
    {
        // Converted before formatting, so day and hour both belong to UTC: 01:30 at offset +02:00
        // is shown as 23:30 of the day before.
        var utc = at.ToUniversalTime();
        return Html.Of($"<span class=\"nowrap\">{utc:yyyy-MM-dd}</span> <span class=\"nowrap muted\">{utc:HH:mm} UTC</span>");
    }

    /// <summary>The text, or a dash where there is none.</summary>
    public static string Or(string? text) => string.IsNullOrEmpty(text) ? "—" : text;

    /// <summary>
    /// Escaping keeps the id in one path segment: "a/b" becomes "a%2Fb" and does not add a level to
    /// the route.
    /// </summary>
    public static string PlayerPath(string playerId) => Root + "players/" + Uri.EscapeDataString(playerId);
}
