using Kavarix.Engine.Animation;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>A decorative sparkle: hidden at first, it starts twinkling after a random moment at a random slow pace.</summary>
public sealed class MenuEffect : Behaviour
{
    public const string State = "Menu_Effect";

    public PictureGraphic image = null!;

    protected override void Created()
    {
        image.Enabled = false;
        Invoke("start", Loop.CosmeticRandom.NextSingle(), start);
    }

    public void start()
    {
        image.Enabled = true;
        var animator = GameObject.GetRequiredBehaviour<Animator>();
        animator.Speed = 0.1f + (0.2f * Loop.CosmeticRandom.NextSingle());
        animator.Play(State);
    }
}
