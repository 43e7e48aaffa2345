using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>A tappable control. Pressed it scales to 0.95 (the host darkens it); not interactable it is drawn at half opacity.</summary>
public sealed class Button : Behaviour, IPointerTarget
{
    private readonly List<Action> clickHandlers = [];
    private Vector2 restingScale = Vector2.One;

    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>Whether Tab and the arrows stop here; controls with keys of their own (the board's pawns) opt out.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The pointer hovers the button (desktop only).</summary>
    public bool IsHovered { get; internal set; }

    public void AddClick(Action handler) => clickHandlers.Add(handler);

    public void RemoveAllClicks() => clickHandlers.Clear();

    /// <summary>Runs the click handlers as a tap would, if the button is shown and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable)
        {
            return false;
        }

        foreach (var handler in clickHandlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Loop.ReportError(this, e);
            }
        }

        return true;
    }

    void IPointerTarget.PointerDown(Vector2 position)
    {
        IsPressed = true;
        restingScale = GameObject.Scale;
        GameObject.Scale = restingScale * 0.95f;
    }

    void IPointerTarget.PointerDrag(Vector2 position, Vector2 delta)
    {
    }

    void IPointerTarget.PointerUp(Vector2 position, bool isTap)
    {
        if (IsPressed)
        {
            IsPressed = false;
            GameObject.Scale = restingScale;
        }

        if (isTap)
        {
            Click();
        }
    }

    protected override void Hidden()
    {
        if (IsPressed)
        {
            IsPressed = false;
            GameObject.Scale = restingScale;
        }
    }
}
