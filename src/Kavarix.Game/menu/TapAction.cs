using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>A tap on a surface that is no button (the dimmed screen around a window), without a button's press look.</summary>
public sealed class TapAction : Behaviour, IPointerTarget
{
    public Action action = () => { };

    public bool Interactable => true;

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
            action();
        }
    }
}
