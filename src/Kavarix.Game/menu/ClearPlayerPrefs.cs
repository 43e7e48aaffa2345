using Kavarix.Engine.Objects;

namespace Kavarix.Game.Menu;

/// <summary>Forgets every local preference of this device.</summary>
public sealed class ClearPlayerPrefs : Behaviour
{
    public void clear()
    {
        Loop.Preferences.DeleteAll();
        Loop.Preferences.Save();
    }
}
