/*
 * Lets the operator read and replace the legal texts, one form for each entry of Kinds. The GET
 * loads the stored rows and hands them to Render; Save checks the posted text, writes it and
 * redirects to the GET, or calls Render itself with the refused text and its error. Kinds ties the
 * parts together: its Kind is the route segment, the form's element id and the key of the database
 * row.
 */
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>The privacy policy and the terms and conditions, shown as is in the game's legal windows.</summary>
public static class LegalPages
{
    /// <summary>
    /// Used twice, as the textarea's maxlength and as the check in Save, because a browser's limit
    /// does not bind what is posted.
    /// </summary>
    public const int MaxLength = 100_000;

    /// <summary>
    /// The order here is the order of the cards on the page.
    /// </summary>
    private static readonly (string Kind, string Title)[] Kinds =
    [
        (LegalText.PrivacyPolicy, "Privacy policy"),
        (LegalText.TermsConditions, "Terms and conditions"),
    ];

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/legal", async (HttpContext context, KavarixDbContext db) =>
        {
            // Keyed by kind so Render can look each card's row up; a kind not saved yet is simply
            // missing.
            var texts = await db.LegalTexts.AsNoTracking().ToDictionaryAsync(t => t.Kind, context.RequestAborted);
            return Render(context, texts, null, null, null);
        });
        group.MapPost("/legal/{kind}", Save);
    }

    private static async Task<IResult> Save(HttpContext context, KavarixDbContext db, TimeProvider time, ILoggerFactory loggers, string kind)
    {
        // Checked before anything is written, since the insert below would otherwise create a row
        // for whatever kind the address names.
        if (!Kinds.Any(k => k.Kind == kind))
        {
            return DashboardPage.Render(context, "legal", "Legal texts", Html.Of($"<div class=\"card\">There is no legal text called {kind}.</div>"), StatusCodes.Status404NotFound);
        }

        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // Line breaks as the browser sends them (CR LF) become the plain LF the game shows.
        var text = form["text"].ToString().Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        // Measured after trimming and after CR LF became LF, so a line break costs one character:
        // "a", CR LF, "b" counts as 3. Text of blanks alone counts as empty.
        string? error = text.Length == 0 ? "The text cannot be empty."
            : text.Length > MaxLength ? $"The text may hold at most {MaxLength:N0} characters; it has {text.Length:N0}." : null;
        if (error is not null)
        {
            var texts = await db.LegalTexts.AsNoTracking().ToDictionaryAsync(t => t.Kind, context.RequestAborted);
            return Render(context, texts, kind, text, error, StatusCodes.Status400BadRequest);
        }

        var now = time.GetUtcNow();
        // ExecuteUpdateAsync runs in the database at once, without SaveChangesAsync. Its row count
        // tells whether the kind has a row; 0 means a first save, which the insert below handles.
        var updated = await db.LegalTexts.Where(t => t.Kind == kind)
            .ExecuteUpdateAsync(s => s.SetProperty(t => t.Text, text).SetProperty(t => t.UpdatedAt, now), context.RequestAborted);
        if (updated == 0)
        {
            db.LegalTexts.Add(new LegalText { Kind = kind, Text = text, UpdatedAt = now });
            await db.SaveChangesAsync(context.RequestAborted);
        }

        loggers.CreateLogger(typeof(LegalPages)).LogInformation("Legal text {Kind} changed ({Length} characters) by {User}", kind, text.Length, context.User.Identity?.Name);
        return Results.Redirect(DashboardPage.Root + "legal?notice=legal-saved");
    }

    private static IResult Render(HttpContext context, Dictionary<string, LegalText> texts, string? failedKind, string? entered, string? error, int statusCode = StatusCodes.Status200OK)
    {
        var cards = Html.Join(Kinds.Select(k =>
        {
            var failed = k.Kind == failedKind;
            var stored = texts.GetValueOrDefault(k.Kind);
            // The refused card shows what was typed, so a long edit is not lost; the other card
            // keeps its stored text, or stays blank without a row.
            var value = failed ? entered : stored?.Text;
            return Html.Of($"""
                <form class="card" method="post" action="{DashboardPage.Root}legal/{k.Kind}">
                  {DashboardForms.Token(context)}
                  <h2>{k.Title}</h2>
                  <label for="{k.Kind}">Text shown in the game</label>
                  <textarea id="{k.Kind}" name="text" maxlength="{MaxLength}"{(failed ? Html.Trusted(" class=\"invalid\"") : Html.Empty)}>{value}</textarea>
                  {(failed ? Html.Of($"<div class=\"error\" role=\"alert\">{error}</div>") : Html.Empty)}
                  <div class="actions gap-top"><button type="submit">Save {k.Title.ToLowerInvariant()}</button><span class="muted">Last changed {DashboardPage.Date(stored?.UpdatedAt)}</span></div>
                </form>
                """);
        }));
        return DashboardPage.Render(context, "legal", "Legal texts", cards, statusCode);
    }
}
