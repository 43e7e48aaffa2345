using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Online;

/// <summary>A plain message dialog registered for the screens that need one.</summary>
public sealed class DialogCtrl : Behaviour
{
    public TextGraphic dialogTxt = null!;

    protected override void Created() => GameManager.Instance.dialogNew = GameObject;
}
