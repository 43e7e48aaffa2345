namespace Kavarix.Engine.Platform;

/// <summary>The platform seams the game uses; the window host fills in desktop implementations.</summary>
public sealed class PlatformServices
{
    public required IAudio Audio { get; init; }

    public required IVibration Vibration { get; init; }

    public required IShareSheet Share { get; init; }

    public required IWebView WebView { get; init; }

    public required INotifications Notifications { get; init; }

    public required IScreenshots Screenshots { get; init; }

    public required IStoreLink StoreLink { get; init; }

    public required IClipboard Clipboard { get; init; }

    /// <summary>
    /// The desktop's seams around what only the window host can give (sound, clipboard, screenshots):
    /// the system browser, notifications with the in-game toast, the share sheet by clipboard, no vibration.
    /// Subscribe to <see cref="DesktopNotifications.ToastRaised"/> of <paramref name="notifications"/> to draw toasts.
    /// </summary>
    public static PlatformServices Desktop(
        IAudio audio,
        IClipboard clipboard,
        IScreenshots screenshots,
        Desktop.DesktopNotifications notifications,
        Desktop.IProgramLauncher? launcher = null,
        Microsoft.Extensions.Logging.ILogger? log = null)
    {
        var browser = new Desktop.SystemBrowser(launcher, log);
        return new PlatformServices
        {
            Audio = audio,
            Vibration = new Desktop.DesktopVibration(),
            Share = new Desktop.DesktopShareSheet(clipboard, notifications),
            WebView = browser,
            Notifications = notifications,
            Screenshots = screenshots,
            StoreLink = browser,
            Clipboard = clipboard,
        };
    }

    /// <summary>The seams that want a call every frame.</summary>
    internal IPlatformFrame[] FrameSeams()
    {
        object[] all = [Audio, Vibration, Share, WebView, Notifications, Screenshots, StoreLink, Clipboard];
        return all.OfType<IPlatformFrame>().Distinct().ToArray();
    }

    /// <summary>Recording implementations: everything the game asks for is kept in <see cref="RecordingPlatform"/>.</summary>
    public static PlatformServices Recording() => Recording(new RecordingPlatform());

    public static PlatformServices Recording(RecordingPlatform recorder) => new()
    {
        Audio = recorder,
        Vibration = recorder,
        Share = recorder,
        WebView = recorder,
        Notifications = recorder,
        Screenshots = recorder,
        StoreLink = recorder,
        Clipboard = recorder,
    };
}
