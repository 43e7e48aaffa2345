using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>
/// A dialog over the menu: the screen dims and the card scales in from 0.5, and back out when it closes. Escape
/// closes it as a tap beside the card does.
/// </summary>
public sealed class MenuDialog : Behaviour, IKeyboardShortcuts
{
    private const float OpenSeconds = 0.22f;
    private const float CloseSeconds = 0.15f;

    /// <summary>The dimming layer over the screen.</summary>
    public GameObject dim = null!;

    /// <summary>The dialog's card.</summary>
    public GameObject card = null!;

    private Animator? animator;

    public bool IsOpen { get; private set; }

    public event Action? Opened;

    public void Show()
    {
        IsOpen = true;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Animation().Play("Open");
        Opened?.Invoke();
    }

    public void Hide()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        Animation().Play("Close");
    }

    public bool HandleKey(Key key)
    {
        if (key != Key.Escape || !IsOpen)
        {
            return false;
        }

        Hide();
        return true;
    }

    public bool HandleCharacter(char character) => false;

    private Animator Animation()
    {
        if (animator is not null)
        {
            return animator;
        }

        animator = GameObject.AddBehaviour<Animator>()
            .Define("Open", OpenSeconds, (_, t) => Apply(EaseOutBack(t), t))
            .Define("Close", CloseSeconds, (_, t) => Apply(1 - (0.5f * t * t), 1 - t));
        animator.OnEnd("Close", () => GameObject.SetActive(false));
        return animator;
    }

    private void Apply(float scale, float fade)
    {
        card.Scale = new Vector2(0.5f + (0.5f * scale));
        card.Opacity = Math.Clamp(fade * 1.6f, 0, 1);
        dim.Opacity = Math.Clamp(fade, 0, 1);
    }

    /// <summary>Overshoots a little and settles, the lively pop of a dialog.</summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.4f;
        const float c3 = c1 + 1;
        var u = t - 1;
        return 1 + (c3 * u * u * u) + (c1 * u * u);
    }
}
