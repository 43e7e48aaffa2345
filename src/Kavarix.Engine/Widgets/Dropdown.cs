/*
 * Holds the selected index and the open state of a list that other code draws. A tap toggles the
 * list, while Choose sets the index and then closes it. Both events fire only on a real change and
 * after the new state is stored, so handlers read current values.
 */
using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>
/// A choice among options. Tapping it opens the list (<see cref="IsOpen"/>); the host or the screen draws the
/// open list from <see cref="Options"/>, and <see cref="Choose"/> picks one.
/// </summary>
public sealed class Dropdown : Behaviour, IPointerTarget
{
    private int value;

    public bool Interactable { get; set; } = true;

    public List<string> Options { get; } = [];

    public bool IsOpen { get; private set; }

    public int Value
    {
        get => value;
        set
        {
            // With three options, 7 becomes 2 and -1 becomes 0; an empty list is handled apart
            // because Clamp would throw on an upper bound of -1.
            var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    public string SelectedText => Options.Count == 0 ? "" : Options[value];

    public event Action<int>? ValueChanged;

    public event Action<bool>? OpenChanged;

    /// <summary>
    /// Clamps like the Value setter but leaves ValueChanged silent.
    /// </summary>
    public void SetWithoutNotify(int index) => value = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);

    public void Open()
    {
        if (IsActiveAndEnabled && Interactable && !IsOpen)
        {
            IsOpen = true;
            OpenChanged?.Invoke(true);
        }
    }

    public void Close()
    {
        // Unlike Open, this does not look at Interactable, so a list can still be closed after the
        // control is disabled.
        if (IsOpen)
        {
            IsOpen = false;
            OpenChanged?.Invoke(false);
        }
    }

    public void Choose(int index)
    {
        // ValueChanged comes before OpenChanged; picking the current option again only closes the
        // list.
        Value = index;
        Close();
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
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }
    }
}
