/*
 * Stores platform requests in memory so a test can read them back through the public properties.
 * One instance can fill all the seams, as PlatformServices.Recording does, and its records build
 * up over its lifetime.
 */
using Kavarix.Engine.Media;

namespace Kavarix.Engine.Platform;

/// <summary>A platform for headless runs and tests: it does nothing but remember what was asked of it.</summary>
public sealed class RecordingPlatform : IAudio, IVibration, IShareSheet, IWebView, INotifications, IScreenshots, IStoreLink, IClipboard
{
    private string? clipboard;

    public bool Muted { get; set; }

    public List<string> SoundsPlayed { get; } = [];

    public string? MusicPlaying { get; private set; }

    public int Vibrations { get; private set; }

    public List<string> Shared { get; } = [];

    public List<Uri> PagesOpened { get; } = [];

    public List<string> Toasts { get; } = [];

    public Dictionary<string, (string Title, string Message, TimeSpan Delay)> ScheduledNotifications { get; } = [];

    public List<string> Screenshots { get; } = [];

    public List<string> StoreLinks { get; } = [];

    public void Play(Sound sound, float volume = 1f)
    {
        // A muted effect leaves no entry, so SoundsPlayed lists only what would have been heard.
        if (!Muted)
        {
            SoundsPlayed.Add(sound.Name);
        }
    }

    public void PlayMusic(Sound music, float volume = 0.4f) => MusicPlaying = music.Name;

    public void StopMusic() => MusicPlaying = null;

    public void Vibrate() => Vibrations++;

    /// <summary>
    /// Texts and image paths share one list in call order; the subject is dropped.
    /// </summary>
    public void ShareText(string subject, string text) => Shared.Add(text);

    public void ShareImage(string filePath, string subject, string text) => Shared.Add(filePath);

    public void Open(Uri address) => PagesOpened.Add(address);

    /// <summary>
    /// Scheduling an id again replaces its entry. The delay is stored but never counted down, so an
    /// entry stays until Cancel or ClearAll.
    /// </summary>
    public void Schedule(string id, string title, string message, TimeSpan delay) => ScheduledNotifications[id] = (title, message, delay);

    public void Cancel(string id) => ScheduledNotifications.Remove(id);

    public void ClearAll() => ScheduledNotifications.Clear();

    /// <summary>
    /// Blank messages are recorded too, whereas DesktopNotifications drops them.
    /// </summary>
    public void Toast(string message) => Toasts.Add(message);

    public void Capture(string filePath) => Screenshots.Add(filePath);

    /// <summary>
    /// Reachable only through IStoreLink, which keeps store links apart from PagesOpened.
    /// </summary>
    void IStoreLink.Open(string address) => StoreLinks.Add(address);

    public string? GetText() => clipboard;

    public void SetText(string text) => clipboard = text;
}
