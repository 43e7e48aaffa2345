/*
 * Hides a login dialog when its close button is clicked. Created switches off the information
 * object, stores this behaviour and the dialog on GameManager.Instance and wires the button;
 * closing reads the dialog back from there and does nothing if it is null.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;

namespace Kavarix.Game.Accounts;

/// <summary>A leftover dialog of the login screen with no login logic: it only hides itself.</summary>
public sealed class EasyPlayLogin : Behaviour
{
    public void easyPlayLoginDialogClose() => GameManager.Instance.easyLoginDialog?.SetActive(false);

    protected override void Created()
    {
        var session = GameManager.Instance;
        Loop.FindIncludingInactive(LoginScreensLayout.EasyLoginInformation)?.SetActive(false);
        session.easyLogin = this;
        session.easyLoginDialog = Loop.FindIncludingInactive(LoginScreensLayout.EasyLoginDialog);
        Loop.FindIncludingInactive(LoginScreensLayout.EasyLoginCloseButton)?.GetBehaviour<Button>()?.AddClick(easyPlayLoginDialogClose);
    }
}
