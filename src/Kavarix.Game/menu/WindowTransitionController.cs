using Kavarix.Engine.Animation;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Menu;

/// <summary>
/// Plays its window's "ShowScreen" state each time the window appears and "HideScreen" when asked; the layout
/// calls <see cref="DisableGameObject"/> when the hide state ends.
/// </summary>
public sealed class WindowTransitionController : Behaviour
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";

    public void HideScreen() => Animator()?.Play(HideState);

    public void DisableGameObject() => GameObject.SetActive(false);

    protected override void Shown() => Animator()?.Play(ShowState);

    private Animator? Animator() => GameObject.GetBehaviour<Animator>();
}
