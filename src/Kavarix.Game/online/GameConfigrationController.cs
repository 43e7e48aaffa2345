/*
 * Turns the player's choices into session state and then starts the game they describe.
 * Session.type is read to set the titles, while the stake and the rule set are written to
 * Session.payoutCoins and Session.mode as soon as they change. startGame hides this window before
 * it calls the hub, so Hidden may reset the widgets but must leave those two session values alone.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>The table choice: rule set, stake from the fetched stake table, and the start of the search or of a private room.</summary>
public sealed class GameConfigrationController : Behaviour
{
    public TextGraphic TitleText = null!;
    public TextGraphic PlaybtnText = null!;
    public TextGraphic bidText = null!;
    public Button MinusButton = null!;
    public Button PlusButton = null!;
    public SegmentLook[] Toggles = new SegmentLook[3];
    public int currentBidIndex;
    /// <summary>
    /// Parallel to Toggles: toggle i selects modes[i], so both need the same order and length.
    /// </summary>
    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public GameObject? privateRoomJoin;

    private GameManager Session => GameManager.Instance;

    /// <summary>
    /// Read afresh on each use, because the stake table can be replaced by a fetched one of another
    /// length.
    /// </summary>
    private static int LastIndex => StaticStrings.bidValues.Length - 1;

    protected override void Shown()
    {
        currentBidIndex = 0;
        UpdateBid(true);
        // Also writes the first rule set to the session, so a mode left from an earlier game does
        // not carry over.
        ChooseToggle(0);
        switch (Session.type)
        {
            case MyGameType.Private:
                TitleText.Text = "Private Room";
                PlaybtnText.Text = "Create Room";
                privateRoomJoin?.SetActive(true);
                break;
            case MyGameType.FourPlayer:
                TitleText.Text = "Four Players";
                PlaybtnText.Text = "Play";
                privateRoomJoin?.SetActive(false);
                break;
            default:
                TitleText.Text = "Two Players";
                PlaybtnText.Text = "Play";
                privateRoomJoin?.SetActive(false);
                break;
        }
    }

    protected override void Hidden()
    {
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        // False keeps the chosen stake in the session; true would replace it with the lowest entry
        // just before the search starts.
        UpdateBid(false);
        for (var i = 0; i < Toggles.Length; i++)
        {
            // Set directly and not through ChooseToggle, which would also overwrite the chosen
            // mode in the session.
            Toggles[i].Selected = i == 0;
        }
    }

    /// <summary>Toggle i chose its rule set.</summary>
    public void ChooseToggle(int i)
    {
        for (var t = 0; t < Toggles.Length; t++)
        {
            Toggles[t].Selected = t == i;
        }

        ChangeGameMode(true, modes[i]);
    }

    /// <summary>
    /// Redraws the stake for currentBidIndex and, when changeBidInGM is true, makes it the
    /// session's stake. The label and the value come from two tables read with the same index, so
    /// these must stay aligned.
    /// </summary>
    public void UpdateBid(bool changeBidInGM)
    {
        // The table needs at least one entry: for an empty one LastIndex is -1 and Math.Clamp
        // throws. With 5 entries the index stays within 0 to 4, minus is disabled at 0 and plus at
        // 4.
        currentBidIndex = Math.Clamp(currentBidIndex, 0, LastIndex);
        // Labels fetched from the operator already end in " INR"; the built-in ones ("10k") do not.
        var label = StaticStrings.bidValuesStrings[currentBidIndex];
        bidText.Text = label.EndsWith(" INR", StringComparison.Ordinal) ? label : label + " INR";
        if (changeBidInGM)
        {
            Session.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        }

        MinusButton.Interactable = currentBidIndex > 0;
        PlusButton.Interactable = currentBidIndex < LastIndex;
    }

    public void IncreaseBid()
    {
        if (currentBidIndex < LastIndex)
        {
            currentBidIndex++;
            UpdateBid(true);
        }
    }

    public void DecreaseBid()
    {
        if (currentBidIndex >= 1)
        {
            currentBidIndex--;
            UpdateBid(true);
        }
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive)
        {
            Session.mode = mode;
        }
    }

    public void setCreatedProvateRoom() => Session.JoinedByID = false;

    /// <summary>The not-enough-coins dialog, a random search, or a private room.</summary>
    public void startGame()
    {
        var session = Session;
        // A balance equal to the stake is enough; only a smaller one opens the dialog, and then
        // this window stays open.
        if (session.myPlayerData.GetCoins() < session.payoutCoins)
        {
            session.dialog?.SetActive(true);
            return;
        }

        if (session.initMenuScript is InitMenuScript menu)
        {
            menu.StopBackgroundMusic();
        }

        var hub = session.playfabManager as PlayFabManager;
        HideThisScreen();
        if (session.type != MyGameType.Private)
        {
            // A login manager, where there is one, starts the random search; the hub is asked
            // directly only without it.
            if (session.facebookManager is Accounts.FacebookManager login)
            {
                login.startRandomGame();
            }
            else
            {
                hub?.startRandomGame();
            }

            return;
        }

        // Only a creator makes a room here. A player who joined by code already has one, so for
        // him just the matching screen opens.
        if (!session.JoinedByID)
        {
            Loop.Log.LogInformation("Joined and created");
            hub?.CreatePrivateRoom();
        }
        else
        {
            Loop.Log.LogInformation("Joined by id!");
        }

        hub?.OpenMatchingScreen();
    }

    public void HideThisScreen()
    {
        // The controller sits on the dialog's card; closing only the card would leave the dimming layer over the screen.
        if ((GameObject.GetBehaviour<MenuDialog>() ?? GameObject.Parent?.GetBehaviour<MenuDialog>()) is { } dialog)
        {
            dialog.Hide();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }
}
