using Kavarix.Engine.Animation;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Layout;

/// <summary>Plays the object's "Pop" animation each time it appears (an opponent sitting down).</summary>
public sealed class PopOnShow : Behaviour
{
    protected override void Shown() => GameObject.GetBehaviour<Animator>()?.Play("Pop");
}
