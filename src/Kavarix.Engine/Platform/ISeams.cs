using Kavarix.Engine.Media;

namespace Kavarix.Engine.Platform;

/// <summary>Phone vibration; the desktop has none.</summary>
public interface IVibration
{
    void Vibrate();
}

/// <summary>Sharing a text or a screenshot with other apps (the desktop copies to the clipboard and shows a toast).</summary>
public interface IShareSheet
{
    void ShareText(string subject, string text);

    void ShareImage(string filePath, string subject, string text);
}

/// <summary>A web page shown over the game (the desktop opens the system browser).</summary>
public interface IWebView
{
    void Open(Uri address);
}

/// <summary>Local notifications: scheduled reminders and the in-game toast.</summary>
public interface INotifications
{
    void Schedule(string id, string title, string message, TimeSpan delay);

    void Cancel(string id);

    void ClearAll();

    /// <summary>A small card at the bottom of the screen for two seconds.</summary>
    void Toast(string message);
}

/// <summary>Saves what the window shows.</summary>
public interface IScreenshots
{
    /// <summary>Saves the next drawn frame as PNG at <paramref name="filePath"/>.</summary>
    void Capture(string filePath);
}

/// <summary>Opens the app's page in a store or on the web.</summary>
public interface IStoreLink
{
    void Open(string address);
}

public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>Hands out the picture decoded from a downloaded file (the host decodes it).</summary>
public interface IPictureDecoder
{
    Picture? Decode(byte[] fileContents, string name);
}
