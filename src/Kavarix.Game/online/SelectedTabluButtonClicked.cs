/*
 * Turns a press on a table button into a match: the first frame binds startGame to the Button on
 * the same object, and a press writes the table's settings to the shared GameManager session, then
 * starts an online search or loads the scene offline.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>A table button: its seat count and stake come with the layout; pressing it starts a search at that table.</summary>
public sealed class SelectedTabluButtonClicked : Behaviour
{
    public int tableNumber;
    public int fee;

    protected override void FirstFrame()
    {
        Loop.Log.LogInformation("start");
        if (GameObject.GetBehaviour<Button>() is { } button)
        {
            button.RemoveAllClicks();
            button.AddClick(startGame);
        }
    }

    public void startGame()
    {
        var session = GameManager.Instance;
        session.GameScene = GameSceneLayout.SceneName;
        session.requiredPlayers = tableNumber;
        Loop.Log.LogInformation("Fee: {Fee}  Coins: {Coins}", fee, session.myPlayerData.GetCoins());
        // Having exactly the fee is enough: at fee 100, 100 coins pass, while 99 open the dialog
        // and leave payoutCoins unchanged.
        if (session.myPlayerData.GetCoins() < fee)
        {
            session.dialog?.SetActive(true);
            return;
        }

        session.payoutCoins = fee;
        if (!session.offlineMode)
        {
            (session.playfabManager as PlayFabManager)?.startRandomGame();
        }
        else if (!session.gameSceneStarted)
        {
            // The flag set next keeps a second press from loading the scene again.
            Loop.Scenes.Load(session.GameScene);
            session.gameSceneStarted = true;
        }
    }
}
