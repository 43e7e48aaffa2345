using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>A tap on the dimmed screen beside a dialog's card closes the dialog (without the press look of a button).</summary>
public sealed class DismissTap : Behaviour, IPointerTarget
{
    public MenuDialog dialog = null!;

    public bool Interactable => dialog.IsOpen;

    void IPointerTarget.PointerDown(Vector2 position)
    {
    }

    void IPointerTarget.PointerDrag(Vector2 position, Vector2 delta)
    {
    }

    void IPointerTarget.PointerUp(Vector2 position, bool isTap)
    {
        if (isTap)
        {
            dialog.Hide();
        }
    }
}
