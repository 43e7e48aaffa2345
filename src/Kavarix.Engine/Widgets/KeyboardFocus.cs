using System.Numerics;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>
/// Playing with the keyboard alone: Tab and Shift+Tab walk the controls a tap could reach now in reading order,
/// the arrows move to the nearest one in their direction (grids of buttons), Enter or space uses the focused one
/// and Escape goes to the screen's shortcuts. A control under a dialog's dimming cannot be reached, so focus
/// stays inside the topmost dialog. A press of the pointer ends keyboard focus.
/// </summary>
public sealed class KeyboardFocus
{
    // Controls whose middles are this close in height count as one row for Tab.
    private const float RowBand = 24f;

    private readonly GameLoop loop;

    internal KeyboardFocus(GameLoop loop) => this.loop = loop;

    /// <summary>The focused control (a button, switch, drop-down or field), while it is shown.</summary>
    public Behaviour? Focused => focused is { IsActiveAndEnabled: true } ? focused : null;

    private Behaviour? focused;

    /// <summary>The player moves with the keys: something got focus since the pointer was last pressed, shown or not any more.</summary>
    public bool InUse => focused is not null;

    // A field focused by a tap is where Tab and the arrows start from.
    private Behaviour? Current => (Behaviour?)loop.Focused ?? Focused;

    /// <summary>Every control a tap could use now, in reading order: top to bottom, then left to right.</summary>
    public IReadOnlyList<Behaviour> Reachable()
    {
        loop.Layout();
        var controls = new List<Behaviour>();
        foreach (var obj in loop.DrawList)
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var behaviour in obj.BehaviourList)
            {
                if (IsControl(behaviour) && behaviour.IsActiveAndEnabled && IsReachable(behaviour))
                {
                    controls.Add(behaviour);
                }
            }
        }

        return [.. controls.OrderBy(c => MathF.Floor(Centre(c).Y / RowBand)).ThenBy(c => Centre(c).X)];
    }

    /// <summary>Whether a tap could use <paramref name="control"/>: shown, usable and not covered by anything that takes taps.</summary>
    public bool IsReachable(Behaviour control)
    {
        if (!control.IsActiveAndEnabled || !IsUsable(control) || (control is Button { Focusable: false }))
        {
            return false;
        }

        // A row of a scroll list may be scrolled out of sight: the list itself must be reachable, it scrolls on focus.
        var list = Ancestor<ScrollList>(control.GameObject);
        var probe = list is null ? control.GameObject : list.GameObject;
        var hit = loop.HitTest(Centre(probe));
        if (hit is null)
        {
            return false;
        }

        if (list is not null)
        {
            return IsInSubtree(hit, list.GameObject);
        }

        for (var o = hit; o is not null; o = o.Parent)
        {
            foreach (var b in o.BehaviourList)
            {
                if (b is IPointerTarget && b.IsActiveAndEnabled)
                {
                    return b == control;
                }
            }
        }

        return false;
    }

    /// <summary>Moves focus to <paramref name="control"/>; a field takes the typing, a row of a list scrolls into view.</summary>
    public void Focus(Behaviour? control)
    {
        focused = control;
        if (control is TextInput field)
        {
            field.Focus();
        }
        else
        {
            loop.Focused?.Blur();
        }

        if (control is not null && Ancestor<ScrollList>(control.GameObject) is { } list)
        {
            ScrollIntoView(list, control.GameObject);
        }
    }

    internal void PointerPressed() => focused = null;

    /// <summary>The keys and characters of this frame that no text field took.</summary>
    internal void Process(InputFrame input, bool fieldTookKeys)
    {
        if (input.Keys.Count == 0 && (fieldTookKeys || input.Typed.Length == 0))
        {
            return;
        }

        loop.Layout();
        foreach (var key in input.Keys)
        {
            if (key == Key.Tab)
            {
                Step(input.ShiftHeld ? -1 : 1);
            }
            else if (!fieldTookKeys)
            {
                Press(key);
            }
        }

        if (!fieldTookKeys)
        {
            foreach (var c in input.Typed)
            {
                if (!Offer(s => s.HandleCharacter(c)) && c == ' ')
                {
                    Use();
                }
            }
        }
    }

    // Escape leaving a field keeps the keyboard where it was.
    internal void FieldLeft(TextInput field) => focused = field;

    private void Press(Key key)
    {
        var current = Focused;
        if (current is Dropdown { IsOpen: true } dropdown)
        {
            switch (key)
            {
                case Key.Up or Key.Left:
                    dropdown.Value = Math.Max(0, dropdown.Value - 1);
                    return;
                case Key.Down or Key.Right:
                    dropdown.Value = Math.Min(dropdown.Options.Count - 1, dropdown.Value + 1);
                    return;
                case Key.Enter or Key.Escape:
                    dropdown.Close();
                    return;
            }
        }

        switch (key)
        {
            case Key.Up:
                Move(new Vector2(0, -1));
                return;
            case Key.Down:
                Move(new Vector2(0, 1));
                return;
            case Key.Left:
                Move(new Vector2(-1, 0));
                return;
            case Key.Right:
                Move(new Vector2(1, 0));
                return;
            case Key.Enter when current is not null && IsReachable(current):
                Use();
                return;
        }

        if (!Offer(s => s.HandleKey(key)) && key == Key.Escape)
        {
            focused = null;
        }
    }

    private void Use()
    {
        switch (Focused)
        {
            case Button button when IsReachable(button):
                button.Click();
                break;
            case Switch toggle when IsReachable(toggle):
                toggle.Toggle();
                break;
            case Dropdown dropdown when IsReachable(dropdown):
                dropdown.Open();
                break;
            case TextInput field when IsReachable(field):
                field.Focus();
                break;
        }
    }

    private void Step(int direction)
    {
        var controls = Reachable();
        if (controls.Count == 0)
        {
            return;
        }

        var at = Current is { } current ? IndexOf(controls, current) : -1;
        var next = at < 0
            ? (direction > 0 ? 0 : controls.Count - 1)
            : (at + direction + controls.Count) % controls.Count;
        Focus(controls[next]);
    }

    // The nearest control ahead in the direction, straying sideways counting double.
    private void Move(Vector2 direction)
    {
        var controls = Reachable();
        if (Current is not { } current || IndexOf(controls, current) < 0)
        {
            if (controls.Count > 0)
            {
                Focus(controls[0]);
            }

            return;
        }

        var from = Centre(current);
        Behaviour? best = null;
        var bestScore = float.MaxValue;
        foreach (var control in controls)
        {
            var delta = Centre(control) - from;
            var ahead = Vector2.Dot(delta, direction);
            if (control == current || ahead < 1)
            {
                continue;
            }

            var aside = MathF.Abs((delta.X * direction.Y) - (delta.Y * direction.X));
            var score = ahead + (2 * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = control;
            }
        }

        if (best is not null)
        {
            Focus(best);
        }
    }

    private bool Offer(Func<IKeyboardShortcuts, bool> handle)
    {
        var list = loop.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var obj = list[i];
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var behaviour in obj.BehaviourList)
            {
                if (behaviour is IKeyboardShortcuts shortcuts && behaviour.IsActiveAndEnabled && handle(shortcuts))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void ScrollIntoView(ScrollList list, GameObject control)
    {
        var row = control;
        while (row.Parent is not null && row.Parent != list.Content)
        {
            row = row.Parent;
        }

        if (row.Parent != list.Content)
        {
            return;
        }

        list.Arrange();
        var top = row.Position.Y;
        var bottom = top + row.Size.Y;
        var view = list.GameObject.ResolvedSize.Y;
        if (top - list.Padding < list.Offset)
        {
            list.ScrollTo(top - list.Padding);
        }
        else if (bottom + list.Padding > list.Offset + view)
        {
            list.ScrollTo(bottom + list.Padding - view);
        }
    }

    private static int IndexOf(IReadOnlyList<Behaviour> controls, Behaviour control)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            if (controls[i] == control)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsControl(Behaviour b) => b is Button or Switch or Dropdown or TextInput;

    private static bool IsUsable(Behaviour b) => b switch
    {
        Button button => button.Interactable,
        Switch toggle => toggle.Interactable,
        Dropdown dropdown => dropdown.Interactable,
        TextInput field => field.Interactable,
        _ => false,
    };

    // Where a control sits for Tab and the arrows: a row scrolled out of its list counts as at the list's edge.
    private static Vector2 Centre(Behaviour control)
    {
        var centre = Centre(control.GameObject);
        if (Ancestor<ScrollList>(control.GameObject) is not { } list)
        {
            return centre;
        }

        var rect = list.GameObject.LayoutRect;
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), list.GameObject.WorldMatrix);
        var b = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), list.GameObject.WorldMatrix);
        return Vector2.Clamp(centre, Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Vector2 Centre(GameObject obj) => Vector2.Transform(obj.LayoutRect.Center, obj.WorldMatrix);

    private static T? Ancestor<T>(GameObject obj)
        where T : Behaviour
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.GetBehaviour<T>() is { IsActiveAndEnabled: true } found)
            {
                return found;
            }
        }

        return null;
    }

    private static bool IsInSubtree(GameObject obj, GameObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }
}
