/*
 * Builds complete standalone HTML pages for the sandboxes and serves the style sheet they link to.
 * Document wraps a title and content in the common frame, and Message uses it to turn a plain text
 * into a response with a chosen status code. Every page links to StylePath, so MapStyle must be
 * called once at startup or the pages arrive unstyled. The class keeps no state; a reload happens
 * only when the caller of Document passes a number of seconds, otherwise the refresh tag is left
 * out.
 */
namespace Kavarix.Server.Dashboard;

/// <summary>
/// The frame of the pages the sandboxes show a player in his browser (social sign-in, his messages): the game's
/// look, one style sheet from this server, no script.
/// </summary>
public static class SandboxPage
{
    /// <summary>
    /// Used both as the route in MapStyle and as the link in Document, so changing it here moves
    /// both together.
    /// </summary>
    public const string StylePath = "/sandbox/style.css";

    /// <summary>
    /// A raw string without interpolation, so the CSS braces need no escaping. The picture choices
    /// depend on the markup order: the input is made invisible with opacity rather than display:
    /// none, so it can still take keyboard focus, and the "+ img" rules draw the selection and
    /// focus outlines only on an image that directly follows its input within the label.
    /// </summary>
    public const string Css = """
        * { box-sizing: border-box; }
        html { min-height: 100%; background: #1C2D57 linear-gradient(180deg, #101A33, #1C2D57) no-repeat; }
        body { margin: 0; padding: 32px 16px; color: #F4F7FF; font: 16px/1.5 "Noto Sans", "DejaVu Sans", "Segoe UI", system-ui, sans-serif; }
        main { max-width: 520px; margin: 0 auto; background: #24386A; border-radius: 20px; padding: 28px;
               box-shadow: inset 0 2px 0 #3A5595, 0 8px 24px #00000066; }
        .brand { font-size: 13px; font-weight: 800; letter-spacing: 3px; color: #FFC83D; text-transform: uppercase; }
        h1 { font-size: 24px; margin: 4px 0 20px; }
        p { margin: 0 0 16px; }
        .muted { color: #A9B6D8; font-size: 14px; }
        label.field { display: block; font-weight: 600; margin-bottom: 6px; }
        input[type=text] { width: 100%; padding: 12px 14px; border-radius: 12px; border: 2px solid #3A5595; background: #101A33;
               color: #F4F7FF; font-size: 16px; margin-bottom: 20px; }
        .pictures { display: grid; grid-template-columns: repeat(4, 1fr); gap: 12px; margin: 0 0 24px; padding: 0; border: 0; }
        .pictures legend { font-weight: 600; margin-bottom: 6px; }
        .pictures label { display: block; border-radius: 16px; padding: 4px; border: 3px solid transparent; cursor: pointer; }
        .pictures input { position: absolute; opacity: 0; }
        .pictures input:checked + img { outline: 4px solid #FFD45C; }
        .pictures input:focus-visible + img { outline: 4px dashed #8FA8E8; }
        .pictures img { width: 100%; height: auto; border-radius: 12px; display: block; }
        .actions { display: flex; gap: 12px; }
        button { flex: 1; border: 0; border-radius: 999px; padding: 12px 20px; font-size: 16px; font-weight: 800; cursor: pointer; }
        button.primary { background: linear-gradient(180deg, #FFD45C, #F2A900); color: #2A1A00; }
        button.secondary { background: #101A33; color: #F4F7FF; box-shadow: inset 0 0 0 2px #8FA8E8; }
        .error { color: #FF4D4D; font-weight: 600; margin-bottom: 16px; }
        .message { border-top: 1px solid #3A5595; padding: 16px 0; }
        .message h2 { font-size: 17px; margin: 0 0 4px; }
        .message pre { white-space: pre-wrap; word-break: break-word; font: inherit; margin: 8px 0 0; }
        .empty { color: #A9B6D8; padding: 16px 0; }
        """;

    /// <summary>The page; <paramref name="refreshSeconds"/> reloads it by itself (a meta refresh, no script).</summary>
    public static Html Document(string title, Html content, int? refreshSeconds = null) => Html.Of($"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="robots" content="noindex">
        {(refreshSeconds is { } seconds ? Html.Of($"<meta http-equiv=\"refresh\" content=\"{seconds}\">") : Html.Empty)}
        <title>{title} · Kavarix sandbox</title>
        <link rel="stylesheet" href="{StylePath}">
        </head>
        <body>
        <main>
        <div class="brand">Kavarix sandbox</div>
        <h1>{title}</h1>
        {content}
        </main>
        </body>
        </html>
        """);

    /// <summary>
    /// The message becomes the only paragraph under the heading, and no refresh is requested, so
    /// the page stays until the player leaves it. The status code goes to the response only and is
    /// not printed on the page.
    /// </summary>
    public static IResult Message(string title, string message, int statusCode) =>
        new HtmlPageResult(Document(title, Html.Of($"<p>{message}</p>")), statusCode);

    /// <summary>
    /// Registers the sheet on the application itself rather than on a route group, so the path is
    /// exactly StylePath.
    /// </summary>
    public static void MapStyle(WebApplication app) => app.MapGet(StylePath, (HttpContext context) =>
    {
        // Browsers and shared caches may reuse the sheet for 3600 seconds, one hour, so an edit to
        // Css can take that long to reach a player who already has the old copy.
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Text(Css, "text/css; charset=utf-8");
    });
}
