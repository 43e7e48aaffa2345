using System.Numerics;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>
/// Turns the host's pointer and keys into widget calls: the topmost tap-taking object under the pointer
/// receives the press, the nearest pointer target on it or its ancestors handles it, and a release over
/// the same target (without dragging it far) is a tap. Typing goes to the focused field.
/// </summary>
internal sealed class PointerRouter(GameLoop loop)
{
    /// <summary>A press that moves further than this is a drag, not a tap.</summary>
    private const float TapSlop = 24f;

    private IPointerTarget? pressed;
    private GameObject? pressedObject;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dragged;
    private bool wasHeld;
    private Button? hovered;
    private Vector2 hoverPosition = new(float.NaN);
    private int hoverVersion = -1;

    public void Process(InputFrame input)
    {
        var position = input.PointerPosition;
        if (!input.PointerPresent)
        {
            UpdateHover(null);
        }
        else if (position != hoverPosition || input.PointerHeld != wasHeld || loop.StructureVersion != hoverVersion || hovered is { IsActiveAndEnabled: false })
        {
            // Hit-testing the whole screen every frame is wasted while the pointer rests on an unchanged screen.
            hoverPosition = position;
            hoverVersion = loop.StructureVersion;
            UpdateHover(position);
        }

        if (input.PointerHeld && !wasHeld)
        {
            loop.Keyboard.PointerPressed();
            var hit = HitTest(position);
            var target = hit is null ? null : FindTarget(hit, out pressedObject);
            if (loop.Focused is not null && target != loop.Focused)
            {
                loop.Focused.Blur();
            }

            if (target is not null && target.Interactable)
            {
                pressed = target;
                pressPosition = position;
                lastPosition = position;
                dragged = false;
                target.PointerDown(position);
            }
        }
        else if (input.PointerHeld && pressed is not null)
        {
            if (!dragged && Vector2.Distance(position, pressPosition) > TapSlop)
            {
                dragged = true;
                HandDragToScrollList(position);
            }

            if (position != lastPosition)
            {
                pressed.PointerDrag(position, position - lastPosition);
                lastPosition = position;
            }
        }
        else if (!input.PointerHeld && wasHeld && pressed is not null)
        {
            var target = pressed;
            var isTap = !dragged && pressedObject is not null && pressedObject.ActiveInHierarchy && IsUnder(position, pressedObject);
            pressed = null;
            pressedObject = null;
            target.PointerUp(position, isTap);
        }

        wasHeld = input.PointerHeld;

        if (input.Wheel != 0 && HitTest(position) is { } wheelHit)
        {
            for (var o = wheelHit; o is not null; o = o.Parent)
            {
                if (o.GetBehaviour<ScrollList>() is { } list && list.IsActiveAndEnabled)
                {
                    list.Wheel(input.Wheel);
                    break;
                }
            }
        }

        // A focused field takes the typing and the keys; Tab always walks the controls.
        var field = loop.Focused;
        if (field is not null)
        {
            if (input.Typed.Length > 0)
            {
                field.Type(input.Typed);
            }

            foreach (var key in input.Keys)
            {
                if (key == Key.Tab)
                {
                    continue;
                }

                field.Press(key, key == Key.Paste ? loop.Platform.Clipboard.GetText() : null);
                if (loop.Focused != field)
                {
                    if (key == Key.Escape)
                    {
                        loop.Keyboard.FieldLeft(field);
                    }

                    break;
                }
            }
        }

        loop.Keyboard.Process(input, fieldTookKeys: field is not null);
    }

    /// <summary>
    /// Dragging a row's button scrolls the list it sits in: the button's press is let go (no click) and the
    /// list takes over the drag from where the press began.
    /// </summary>
    private void HandDragToScrollList(Vector2 position)
    {
        if (pressed is ScrollList || pressedObject is null)
        {
            return;
        }

        for (var o = pressedObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetBehaviour<ScrollList>() is { } list && list.IsActiveAndEnabled && list.Interactable)
            {
                var released = pressed!;
                pressed = list;
                pressedObject = o;
                released.PointerUp(position, isTap: false);
                ((IPointerTarget)list).PointerDown(pressPosition);
                lastPosition = pressPosition;
                return;
            }
        }
    }

    /// <summary>The topmost active object under the point whose graphic takes taps.</summary>
    public GameObject? HitTest(Vector2 position)
    {
        var list = loop.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var obj = list[i];
            if (!obj.ActiveInHierarchy || obj.WorldOpacity <= 0.001f)
            {
                continue;
            }

            var graphic = obj.GetBehaviour<Graphic>();
            if (graphic is null || !graphic.RaycastTarget || !graphic.Enabled)
            {
                continue;
            }

            if (obj.ContainsScreenPoint(position) && !IsClippedAway(obj, position))
            {
                return obj;
            }
        }

        return null;
    }

    private static bool IsClippedAway(GameObject obj, Vector2 position)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.ClipChildren && !p.ContainsScreenPoint(position))
            {
                return true;
            }
        }

        return false;
    }

    private static IPointerTarget? FindTarget(GameObject hit, out GameObject? owner)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            foreach (var b in o.BehaviourList)
            {
                if (b is IPointerTarget target && b.IsActiveAndEnabled)
                {
                    owner = o;
                    return target;
                }
            }
        }

        owner = null;
        return null;
    }

    private bool IsUnder(Vector2 position, GameObject target)
    {
        var hit = HitTest(position);
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == target)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateHover(Vector2? position)
    {
        Button? now = null;
        if (position is { } p && HitTest(p) is { } hit && FindTarget(hit, out _) is Button button)
        {
            now = button;
        }

        if (hovered != now)
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
            }

            hovered = now;
            if (now is not null)
            {
                now.IsHovered = true;
            }
        }
    }
}
