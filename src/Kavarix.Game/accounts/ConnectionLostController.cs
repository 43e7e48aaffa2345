/*
 * Shows a message with an optional retry step. Created looks up the dialog's objects, even
 * inactive ones, registers this controller on GameManager.Instance and wires both buttons. Until
 * the dialog has been found, showDialog returns without doing anything. Each showDialog call
 * replaces the stored retry action, and a null action hides the retry button.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;

namespace Kavarix.Game.Accounts;

/// <summary>
/// The connection-lost dialog: a fixed message, "Try again" (repeats the step that failed, when there is one)
/// and "Quit".
/// </summary>
public sealed class ConnectionLostController : Behaviour
{
    public const string DefaultMessage = "We can't reach the Kavarix server. Check your connection and try again.";

    private GameObject? dialog;
    private TextGraphic? text;
    private Button? retryButton;
    private Action? retry;

    public bool IsShown => dialog is { ActiveSelf: true };

    public string Message => text?.Text ?? "";

    public void showDialog() => showDialog(DefaultMessage, null);

    public void showDialog(string message, Action? retryAction)
    {
        if (dialog is null)
        {
            return;
        }

        retry = retryAction;
        text!.Text = message;
        retryButton!.GameObject.SetActive(retryAction is not null);
        dialog.SetActive(true);
    }

    public void hideDialog() => dialog?.SetActive(false);

    protected override void Created()
    {
        GameManager.Instance.connectionLost = this;
        dialog = Loop.FindIncludingInactive(LoginScreensLayout.ConnectionLostDialog);
        text = Loop.FindIncludingInactive(LoginScreensLayout.ConnectionLostText)?.GetBehaviour<TextGraphic>();
        retryButton = Loop.FindIncludingInactive(LoginScreensLayout.ConnectionLostRetryButton)?.GetBehaviour<Button>();
        retryButton?.AddClick(() =>
        {
            // The action is taken out and the dialog hidden before it runs, because it may fail at
            // once and call showDialog again; clearing or hiding afterwards would wipe out that
            // new dialog.
            var again = retry;
            retry = null;
            hideDialog();
            again?.Invoke();
        });
        Loop.FindIncludingInactive(LoginScreensLayout.ConnectionLostQuitButton)?.GetBehaviour<Button>()?.AddClick(Loop.RequestQuit);
    }
}
