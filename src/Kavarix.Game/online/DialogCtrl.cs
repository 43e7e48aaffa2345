using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Online;

/// <summary>
/// The text of the plain message dialog, registered for the screens that need one as soon as it exists: a screen
/// may write its message before the dialog has ever been shown.
/// </summary>
public sealed class DialogCtrl : Behaviour
{
    public TextGraphic dialogTxt = null!;

    protected override void Created() => GameManager.Instance.dialogNew = GameObject;
}
