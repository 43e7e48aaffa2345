/*
 * Hands web addresses to the operating system's default handler for both IWebView and IStoreLink.
 * A store link arrives as text, is parsed as an absolute URI and then passes through the public
 * Open, so one scheme check covers both routes. Refused addresses and the caught launch failures
 * end as log warnings.
 */
using System.Diagnostics;
using Kavarix.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>Web pages and the store link open in the system browser; only http and https addresses are opened.</summary>
public sealed class SystemBrowser(ILogger log) : IWebView, IStoreLink
{
    public void Open(Uri address)
    {
        // IsAbsoluteUri is tested first because Scheme throws on a relative Uri.
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            log.LogWarning("Not opening {Scheme} address in the browser", address.IsAbsoluteUri ? address.Scheme : "relative");
            return;
        }

        try
        {
            using var _ = Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogWarning("Could not open the browser: {Error}", e.Message);
        }
    }

    void IStoreLink.Open(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            Open(uri);
        }
        else
        {
            log.LogWarning("Store link is not an address");
        }
    }
}
