using Kavarix.Engine.Objects;
using Kavarix.Game.Core;

namespace Kavarix.Game.Online;

/// <summary>The failed-to-find-players dialog; its close button abandons the room like the hub's close.</summary>
public sealed class DialogFailedToFindPlayers : Behaviour
{
    protected override void Created() => GameManager.Instance.dialogFailed = this;

    public void ClosePlayerMatch() => (GameManager.Instance.playfabManager as PlayFabManager)?.CloseGame();
}
