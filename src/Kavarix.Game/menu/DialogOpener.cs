using Kavarix.Engine.Objects;

namespace Kavarix.Game.Menu;

/// <summary>Lets code that only switches a dialog's object on (the session's registered dialogs) open it with its animation.</summary>
public sealed class DialogOpener : Behaviour
{
    public MenuDialog dialog = null!;

    protected override void Shown()
    {
        if (!dialog.IsOpen)
        {
            dialog.Show();
        }
    }
}
