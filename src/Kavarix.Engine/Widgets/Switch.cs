/*
 * Keeps one on/off state that a tap flips. PointerRouter ends a press with PointerUp, whose isTap
 * flag leads to Toggle, and Toggle writes through IsOn so that listeners hear the change.
 * SetWithoutNotify writes the field behind IsOn and raises nothing.
 */
using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>An on/off switch (pill track, green when on).</summary>
public sealed class Switch : Behaviour, IPointerTarget
{
    private bool isOn;

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            // Writing the current value again raises nothing, so a listener may set the same value
            // back without causing a loop.
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public event Action<bool>? ValueChanged;

    /// <summary>Sets the state without telling listeners (used when a screen shows stored settings).</summary>
    public void SetWithoutNotify(bool value) => isOn = value;

    public void Toggle()
    {
        if (IsActiveAndEnabled && Interactable)
        {
            IsOn = !IsOn;
        }
    }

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
            Toggle();
        }
    }
}
