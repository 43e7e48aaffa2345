/*
 * Checks the length of the typed code, closes itself and the table choice, and hands the code to
 * the hub. The outcome comes back through the hub's CodeJoinFailed and NotEnoughCoins events, when
 * this dialog is already closed. The subscription therefore lasts from the first showing with a
 * hub until the object is destroyed, not just while the dialog is visible.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Online;

/// <summary>The join-by-code dialog: an 8-digit code joins that private room at the room's own stake.</summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    public const int CodeLength = 8;

    public TextInput inputField = null!;
    public GameObject confirmationText = null!;
    public Button joinButton = null!;
    public GameConfigrationController GameConfiguration = null!;
    public GameObject failedDialog = null!;
    public TextGraphic? failedText;

    /// <summary>
    /// The hub whose events are attached now; comparing with it keeps repeated showings from
    /// attaching the handlers twice.
    /// </summary>
    private PlayFabManager? subscribed;
    private int stakeBeforeLookup;

    protected override void Created()
    {
        joinButton.Interactable = false;
        inputField.ValueChanged += _ => onValueChanged();
    }

    protected override void Shown()
    {
        inputField.Text = "";
        // Comes after the text is cleared: if that assignment raises ValueChanged, onValueChanged
        // turns the hint on, and this hides it again.
        confirmationText.SetActive(false);
        joinButton.Interactable = false;
        failedDialog.SetActive(false);
        if (GameManager.Instance.playfabManager is PlayFabManager hub && subscribed != hub)
        {
            Unsubscribe();
            subscribed = hub;
            hub.CodeJoinFailed += JoinFailed;
            hub.NotEnoughCoins += NotEnoughCoins;
        }
    }

    protected override void Destroyed() => Unsubscribe();

    public void onValueChanged()
    {
        // Only the length counts: 7 characters show the hint and block the button, 8 or more pass.
        var ok = inputField.Text.Length >= CodeLength;
        confirmationText.SetActive(!ok);
        joinButton.Interactable = ok;
    }

    /// <summary>Joins the room named by the typed code.</summary>
    public void JoinByRoomID()
    {
        if (inputField.Text.Length < CodeLength || GameManager.Instance.playfabManager is not PlayFabManager hub)
        {
            return;
        }

        failedDialog.SetActive(false);
        // Must be saved before the hub's lookup overwrites the session's stake; both failure
        // handlers restore it from here.
        stakeBeforeLookup = GameManager.Instance.payoutCoins;
        Close();
        GameConfiguration.HideThisScreen();
        hub.JoinByRoomID(inputField.Text);
    }

    // The lookup set the session's stake to 0 (then to the room's): a failed one puts the chosen stake back.
    private void JoinFailed(string reason)
    {
        GameManager.Instance.payoutCoins = stakeBeforeLookup;
        if (failedText is not null)
        {
            failedText.Text = reason;
        }

        failedDialog.SetActive(true);
        (GameManager.Instance.controlAvatars as ControlAvatars)?.cancelGame();
    }

    private void NotEnoughCoins()
    {
        GameManager.Instance.payoutCoins = stakeBeforeLookup;
        GameManager.Instance.dialog?.SetActive(true);
    }

    private void Close()
    {
        if (GameObject.GetBehaviour<MenuDialog>() is { } dialog)
        {
            dialog.Hide();
        }
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.CodeJoinFailed -= JoinFailed;
            subscribed.NotEnoughCoins -= NotEnoughCoins;
            subscribed = null;
        }
    }
}
