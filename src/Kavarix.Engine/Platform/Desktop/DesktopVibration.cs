namespace Kavarix.Engine.Platform.Desktop;

/// <summary>A desktop cannot vibrate; the setting's switch still works, the call simply does nothing.</summary>
public sealed class DesktopVibration : IVibration
{
    public void Vibrate()
    {
    }
}
