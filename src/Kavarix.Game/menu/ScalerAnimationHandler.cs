using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kavarix.Engine;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Menu;

/// <summary>
/// Opens and closes windows with a step-per-frame scale: the tapped button pops (down to nothing and back),
/// then the window grows from half size, or shrinks to half and vanishes. A window's canvas is its parent
/// (the full-screen layer it sits on), switched on before the window grows and off after it has shrunk.
/// One handler serves a loop; a later one gives way.
/// </summary>
public sealed class ScalerAnimationHandler : Behaviour
{
    private static readonly ConditionalWeakTable<GameLoop, ScalerAnimationHandler> Instances = [];

    /// <summary>The scale step of a window per frame.</summary>
    public float reducingValue = 0.25f;

    /// <summary>The scale step of the pressed button per frame.</summary>
    public float reducingValueForUI = 0.25f;

    /// <summary>The handler of <paramref name="loop"/>, if one is alive.</summary>
    public static ScalerAnimationHandler? Instance(GameLoop loop) =>
        Instances.TryGetValue(loop, out var handler) && !handler.GameObject.IsDestroyed ? handler : null;

    /// <summary>Opens <paramref name="window"/> with the loop's handler, or at once where there is none.</summary>
    public static void Open(GameLoop loop, GameObject window, GameObject? button = null)
    {
        if (Instance(loop) is { } handler)
        {
            handler.UpScale(window, button);
            return;
        }

        var canvas = window.Parent ?? window;
        canvas.SetActive(true);
        canvas.SetAsLastSibling();
        window.Scale = Vector2.One;
    }

    public static void Close(GameLoop loop, GameObject window, GameObject? button = null)
    {
        if (Instance(loop) is { } handler)
        {
            handler.DeScale(window, button);
            return;
        }

        (window.Parent ?? window).SetActive(false);
    }

    /// <summary>Opens <paramref name="window"/>; <paramref name="button"/> is the control that asked for it, when there is one.</summary>
    public void UpScale(GameObject window, GameObject? button = null)
    {
        window.Scale = new Vector2(0.5f);
        StartRoutine(ScalingEffect(window, button, opening: true));
    }

    public void DeScale(GameObject window, GameObject? button = null) =>
        StartRoutine(ScalingEffect(window, button, opening: false));

    protected override void Created()
    {
        if (Instance(Loop) is not null)
        {
            GameObject.Destroy();
            return;
        }

        Instances.AddOrUpdate(Loop, this);
    }

    protected override void Destroyed()
    {
        if (Instances.TryGetValue(Loop, out var handler) && handler == this)
        {
            Instances.Remove(Loop);
        }
    }

    private IEnumerator ScalingEffect(GameObject window, GameObject? button, bool opening)
    {
        if (button is not null)
        {
            do
            {
                Grow(button, -reducingValueForUI);
                yield return null;
            }
            while (button.Scale.X > 0.95f);

            button.Scale = Vector2.Zero;
            yield return null;
            do
            {
                Grow(button, reducingValueForUI);
                yield return null;
            }
            while (button.Scale.X < 1f);

            button.Scale = Vector2.One;
        }

        var canvas = window.Parent ?? window;
        canvas.SetActive(true);
        window.SetActive(true);
        if (opening)
        {
            canvas.SetAsLastSibling();
            yield return null;
            do
            {
                Grow(window, reducingValue);
                yield return null;
            }
            while (window.Scale.X < 1f);

            window.Scale = Vector2.One;
            yield break;
        }

        do
        {
            Grow(window, -reducingValue);
            yield return null;
        }
        while (window.Scale.X > 0.5f);

        window.Scale = Vector2.Zero;
        canvas.SetActive(false);
    }

    private static void Grow(GameObject target, float step) => target.Scale += new Vector2(step);
}
