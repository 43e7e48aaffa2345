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
