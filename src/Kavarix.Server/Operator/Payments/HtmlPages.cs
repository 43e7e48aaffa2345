/*
 * Builds complete HTML documents as strings, with the CSS inline so that a page needs no
 * stylesheet request. Message wraps one encoded paragraph and hands it to Page, which adds the
 * shell, the heading and the HTTP status.
 */
using System.Net;
using System.Text;

namespace Kavarix.Server.Operator.Payments;

/// <summary>The small server-rendered pages players open in the browser (order page, withdrawal history).</summary>
public static class HtmlPages
{
    /// <summary>
    /// Null becomes an empty string, so optional values can be passed straight in.
    /// </summary>
    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The title is encoded here for both places it appears, but body is inserted as it stands: it
    /// must be finished HTML, with any plain text in it already passed through Encode.
    /// </summary>
    public static IResult Page(string title, string body, int status = StatusCodes.Status200OK)
    {
        var html = new StringBuilder()
            .Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Encode(title)).Append("</title><style>")
            .Append("body{font-family:system-ui,sans-serif;background:#1b1035;color:#f5f0ff;margin:0;padding:24px}")
            .Append("main{max-width:480px;margin:0 auto;background:#2a1a52;border-radius:16px;padding:24px}")
            .Append("h1{font-size:1.4em;margin-top:0}table{width:100%;border-collapse:collapse}")
            .Append("td,th{padding:8px;border-bottom:1px solid #4a3a7a;text-align:left}")
            .Append("button{background:#f7b500;color:#1b1035;border:0;border-radius:8px;padding:12px 24px;font-size:1.1em;cursor:pointer}")
            .Append(".muted{color:#b9a9e0;font-size:.9em}</style></head><body><main>")
            .Append("<h1>").Append(Encode(title)).Append("</h1>")
            .Append(body)
            .Append("</main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    public static IResult Message(string title, string message, int status = StatusCodes.Status200OK) =>
        Page(title, "<p>" + Encode(message) + "</p>", status);
}
