using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Engine.Platform.Desktop;

/// <summary>
/// Web pages (order page, legal texts) and the store link open in the system browser. Only absolute http and
/// https addresses are opened; the address goes to the opener as one argument.
/// </summary>
public sealed class SystemBrowser(IProgramLauncher? launcher = null, ILogger? log = null) : IWebView, IStoreLink
{
    private readonly IProgramLauncher launcher = launcher ?? new SystemProgramLauncher();
    private readonly ILogger log = log ?? NullLogger.Instance;

    /// <summary>The program that opens an address in the browser on this system.</summary>
    public static string Opener =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : "xdg-open";

    /// <summary>Opens <paramref name="address"/>; false when it is not a web address or no browser could be started.</summary>
    public bool TryOpen(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            // The address itself may carry a player's query; the scheme is enough to say why.
            log.LogWarning("Not opening a {Scheme} address in the browser", address.IsAbsoluteUri ? address.Scheme : "relative");
            return false;
        }

        if (!launcher.Start(Opener, [address.AbsoluteUri]))
        {
            log.LogWarning("Could not start {Opener} to open a page on {Host}", Opener, address.Host);
            return false;
        }

        return true;
    }

    public void Open(Uri address) => TryOpen(address);

    void IStoreLink.Open(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            TryOpen(uri);
        }
        else
        {
            log.LogWarning("The store link is not an address");
        }
    }
}
