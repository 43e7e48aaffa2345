using Kavarix.Engine.Platform;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>Desktops do not vibrate.</summary>
public sealed class NoVibration : IVibration
{
    public void Vibrate()
    {
    }
}
