using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Online;

/// <summary>The no-players dialog: its text says what happened.</summary>
public sealed class DialogNoPlayersCtrl : Behaviour
{
    public TextGraphic dialogTxt = null!;

    protected override void Created() => GameManager.Instance.dialogNoPlayers = this;
}
