using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kavarix.Services.Social;

/// <summary>
/// Listens on 127.0.0.1 for the browser's return from a sign-in page. The port is a free one the system picked;
/// should another program take it before the listener binds, another is picked, so the listener never shares it.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const string PathPrefix = "/kavarix-signin/";
    private const int Attempts = 20;

    private static readonly byte[] DonePage = Encoding.UTF8.GetBytes(
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Kavarix</title></head>"
        + "<body><p>You can close this page and return to Kavarix.</p></body></html>");

    private readonly HttpListener _listener;

    private LoopbackRedirectListener(HttpListener listener, string redirectUri)
    {
        _listener = listener;
        RedirectUri = redirectUri;
    }

    /// <summary>The exact address the sign-in page sends the browser back to, e.g. http://127.0.0.1:41234/kavarix-signin/.</summary>
    public string RedirectUri { get; }

    public static LoopbackRedirectListener Start()
    {
        for (var attempt = 1; ; attempt++)
        {
            var redirectUri = $"http://127.0.0.1:{FreePort()}{PathPrefix}";
            var listener = new HttpListener();
            listener.Prefixes.Add(redirectUri);
            try
            {
                listener.Start();
                return new LoopbackRedirectListener(listener, redirectUri);
            }
            catch (HttpListenerException) when (attempt < Attempts)
            {
                // Taken between the probe and the bind: pick again.
                listener.Close();
            }
        }
    }

    /// <summary>Waits for the browser's return; other requests (a favicon) are answered 404 and the wait goes on.</summary>
    public async Task<LoopbackRedirect> WaitAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            var context = await _listener.GetContextAsync().WaitAsync(cancellationToken);
            var request = context.Request;
            if (request.HttpMethod != "GET" || request.Url?.AbsolutePath != PathPrefix)
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                continue;
            }

            var query = request.QueryString;
            var redirect = new LoopbackRedirect(query["code"], query["error"], query["state"]);
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers["Cache-Control"] = "no-store";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            await context.Response.OutputStream.WriteAsync(DonePage, cancellationToken);
            context.Response.Close();
            return redirect;
        }
    }

    public void Dispose() => _listener.Close();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
