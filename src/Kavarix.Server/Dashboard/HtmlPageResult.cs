using System.Text;

namespace Kavarix.Server.Dashboard;

/// <summary>
/// Sends a server-rendered page with headers that keep it out of caches and frames and allow no script.
/// <paramref name="formTarget"/> is one more origin its forms may lead to (the sandbox sign-in's loopback return).
/// </summary>
public sealed class HtmlPageResult(Html page, int statusCode = StatusCodes.Status200OK, string? formTarget = null) : IResult
{
    private readonly string _contentSecurityPolicy =
        $"default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'{(formTarget is null ? "" : " " + formTarget)}; frame-ancestors 'none'; base-uri 'none'";

    public int StatusCode => statusCode;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = "text/html; charset=utf-8";
        var headers = response.Headers;
        headers.ContentSecurityPolicy = _contentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers.CacheControl = "no-store";
        headers["Referrer-Policy"] = "no-referrer";
        await response.WriteAsync(page.ToString(), Encoding.UTF8, httpContext.RequestAborted);
    }
}
