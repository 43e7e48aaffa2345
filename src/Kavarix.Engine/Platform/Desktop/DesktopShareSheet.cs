namespace Kavarix.Engine.Platform.Desktop;

/// <summary>The desktop has no share sheet: what would be shared goes to the clipboard, with a toast saying so.</summary>
public sealed class DesktopShareSheet(IClipboard clipboard, INotifications notifications) : IShareSheet
{
    public void ShareText(string subject, string text)
    {
        clipboard.SetText(text);
        notifications.Toast("Copied to the clipboard");
    }

    public void ShareImage(string filePath, string subject, string text)
    {
        clipboard.SetText(string.IsNullOrEmpty(text) ? filePath : $"{text} {filePath}");
        notifications.Toast("Screenshot saved");
    }
}
