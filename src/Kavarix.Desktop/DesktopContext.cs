using Kavarix.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Kavarix.Desktop;

/// <summary>What the desktop program hands the game: its options, settings, folders and, once known, the server's address.</summary>
public sealed class DesktopContext
{
    public required DesktopOptions Options { get; init; }

    /// <summary>appsettings.json, then KAVARIX_ environment variables, then command-line settings; plus the server address once known.</summary>
    public required IConfigurationRoot Configuration { get; init; }

    /// <summary>This window's identity: preferences, protected store, logs.</summary>
    public required UserDataFolder Profile { get; init; }

    /// <summary>The server's base address (embedded or given with --server); null until it is ready.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>Why no server is available, when starting the embedded one failed.</summary>
    public string? ServerError { get; private set; }

    /// <summary>Raised on the main loop when the server's address is known.</summary>
    public event Action<Uri>? ServerReady;

    /// <summary>Records the server's address in the settings the game's clients read ("ServerUrl", the operator "baseURL").</summary>
    public void SetServer(Uri address)
    {
        var root = address.GetLeftPart(UriPartial.Authority) + address.AbsolutePath.TrimEnd('/');
        Configuration["ServerUrl"] = root;
        Configuration["baseURL"] = root + "/admin/";
        Configuration["Game:BaseUrl"] = root + "/admin/";
        ServerAddress = new Uri(root);
        ServerReady?.Invoke(ServerAddress);
    }

    public void SetServerError(string error) => ServerError = error;
}
