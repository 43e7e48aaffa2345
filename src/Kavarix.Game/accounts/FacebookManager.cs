/*
 * Runs the login screen: it finds the scene's widgets, wires their events, and turns clicks and
 * stored logins into calls on the online hub. Created registers the controller with the session,
 * attaches it to the hub and looks up the widgets before Wire adds the handlers. FirstFrame then
 * starts a routine, once per session flag, that waits for the backend and calls initSession to
 * resume the stored kind of login or show the choices. The remaining methods mostly switch
 * canvases and dialogs on and off, and the hub can call the public ones to show how a login went.
 */
using System.Collections;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Online;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Accounts;

/// <summary>
/// The login screen: its buttons, forms and dialogs, and the start of every login. The backend side of each
/// login is the online hub's (<see cref="PlayFabManager"/>). It survives scene loads, so the menu can start a
/// social link through it; its widgets belong to the login scene and are gone there.
/// </summary>
public sealed partial class FacebookManager(LoginServices services) : Behaviour
{
    /// <summary>How long the game waits for its server at start before it offers to try again.</summary>
    public const float ServerWaitSeconds = 30;

    public const string SocialUnavailable = "Social sign-in is not available on this server.";

    /// <summary>
    /// Created fills the widget fields below by name. One that is not found stays null, which is
    /// why the code here reaches them through null-conditional access and simply skips a missing
    /// widget.
    /// </summary>
    public Button? facebookLoginButton;
    public Button? guestLoginButton;
    public PlayFabManager? playFabManager;
    /// <summary>
    /// Only read in this class. While it is true, GuestLogin and IDLogin do nothing and FBLogin
    /// goes on to matchmaking instead of signing in.
    /// </summary>
    public bool LoggedIn;
    public GameObject? splashCanvas;
    public GameObject? loginCanvas;
    public GameObject? idLoginDialog;
    public GameObject? idRegisterDialog;
    public GameObject? forgetPasswordDialog;
    public GameObject? serverStatusDialog;
    public GameObject? otpDialog;
    public GameObject? otpBtn;
    public TextInput? loginEmail;
    public TextInput? loginPassword;
    public TextGraphic? loginInvalidEmailorPassword;
    public TextInput? regiterEmail;
    public TextInput? registerPassword;
    public TextInput? registerNickname;
    public TextInput? registerInviteCode;
    public TextInput? registerWhatsappNumber;
    public TextInput? registerUsername;
    public TextGraphic? registerInvalidInput;
    public TextInput? resetPasswordEmail;
    public TextGraphic? resetPasswordInformationText;
    public TextGraphic? serverStatusInformationText;
    public TextInput? otpInputField;
    public TextGraphic? otpSubmitInformationText;

    private Button? serverStatusRetry;
    /// <summary>
    /// Starts as true and changes only when the sandbox question is answered, so a slow or failed
    /// answer leaves the social button usable.
    /// </summary>
    private bool socialNetworkRuns = true;
    /// <summary>
    /// What "Try again" will run; null when no retry is offered or when it has already been taken.
    /// </summary>
    private Action? serverStatusRetryAction;

    public LoginServices Services => services;

    private GameManager Session => GameManager.Instance;

    /// <summary>
    /// Resumes the login by the kind the device stored. An unknown or absent kind falls to the
    /// default case and shows the choices, so a new player and an unrecognised value are treated
    /// alike.
    /// </summary>
    public void initSession()
    {
        Loop.Log.LogInformation("FbManager init session");
        var store = new LoginStore(Loop);
        switch (store.LoggedType)
        {
            case LoginStore.Facebook:
                playFabManager?.ResumeSocialLogin();
                break;
            case LoginStore.Guest:
                playFabManager?.Login();
                break;
            // The guarded case must stand before the plain EmailAccount case. StoredCredentials is
            // null unless both username and password are non-empty, so a stored username without a
            // password drops through to the form.
            case LoginStore.EmailAccount when store.StoredCredentials is not null:
                playFabManager?.LoginWithEmailAccount();
                break;
            case LoginStore.EmailAccount:
                // An incomplete stored login (no username or no password) asks for it again.
                ShowLoginForm();
                break;
            default:
                ShowLoginChoices();
                break;
        }
    }

    public void GuestLogin()
    {
        if (!LoggedIn)
        {
            // The buttons are locked before the login starts, so a second click cannot begin
            // another one; ShowLoginChoices unlocks them after a failure or cancel.
            SetLoginButtonsInteractable(false);
            playFabManager?.Login();
        }
    }

    public void FBLogin()
    {
        // An already logged-in player needs no sign-in, so the click starts the game and the
        // availability check below is not reached.
        if (LoggedIn)
        {
            playFabManager?.JoinRoomAndStartGame();
            return;
        }

        // Two separate conditions: the host offers no social client, or the server has answered
        // that its social sandbox does not run. The buttons are not yet locked here, so the player
        // can pick another login at once.
        if (services.SocialNetwork() is null || !socialNetworkRuns)
        {
            ShowSocialUnavailable();
            return;
        }

        SetLoginButtonsInteractable(false);
        playFabManager?.StartSocialSignIn();
    }

    public void FBLoginWithoutLink()
    {
        // Cleared before the sign-in starts, because an earlier FBLinkAccount may have left the
        // session marked for linking.
        Session.LinkFbAccount = false;
        FBLogin();
    }

    /// <summary>The menu's link: always a sign-in, never the matchmaking an open social session would start.</summary>
    public void FBLinkAccount()
    {
        Session.LinkFbAccount = true;
        if (services.SocialNetwork() is null || !socialNetworkRuns)
        {
            // A toast is used instead of the text line, since this is started from the menu, where
            // the login scene's widgets no longer exist.
            Loop.Platform.Notifications.Toast(SocialUnavailable);
            return;
        }

        playFabManager?.StartSocialSignIn();
    }

    public void IDLogin()
    {
        if (!LoggedIn)
        {
            FBLogin();
        }
    }

    /// <summary>
    /// Swaps the login choices for the splash; ShowLoginChoices is the reverse and also unlocks the
    /// buttons.
    /// </summary>
    public void showLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    /// <summary>The login choices again, every button usable (a cancelled or failed login).</summary>
    public void ShowLoginChoices()
    {
        splashCanvas?.SetActive(false);
        loginCanvas?.SetActive(true);
        SetLoginButtonsInteractable(true);
    }

    /// <summary>The sign-in form over the login choices, as after a refused password.</summary>
    public void ShowLoginForm()
    {
        // Called first for its side effects: it removes the splash and unlocks the buttons. It
        // also activates the login canvas, so hiding that canvas has to come afterwards.
        ShowLoginChoices();
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(true);
        loginEmail?.Focus();
    }

    public void SetLoginButtonsInteractable(bool interactable)
    {
        facebookLoginButton?.Interactable = interactable;
        guestLoginButton?.Interactable = interactable;
    }

    public void destroy() => GameObject.Destroy();

    /// <summary>The one entry into random matchmaking: opens the matching screen with its back button and starts the search.</summary>
    public void startRandomGame()
    {
        // Falls back to the session's hub when the field is null. The cast yields null for an
        // object of another type, and the hub calls below are then skipped.
        var hub = playFabManager ?? Session.playfabManager as PlayFabManager;
        hub?.OpenMatchingScreen();
        Session.backButtonMatchPlayers?.SetActive(true);
        hub?.JoinRoomAndStartGame();
    }

    public void IDLoginButtonPressed()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(true);
        loginEmail?.Focus();
    }

    public void CloseLoginDialog()
    {
        // The old error line and both inputs are emptied on closing, so neither the message nor
        // the typed password is there when the dialog opens again.
        Hide(loginInvalidEmailorPassword);
        Clear(loginEmail, loginPassword);
        loginCanvas?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void showRegisterDialog()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(true);
        registerUsername?.Focus();
    }

    public void CloseRegisterDialog()
    {
        // Resets the whole form, password included, so a reopened dialog starts blank.
        Clear(regiterEmail, registerPassword, registerNickname, registerUsername, registerWhatsappNumber, registerInviteCode);
        Hide(registerInvalidInput);
        loginCanvas?.SetActive(true);
        idRegisterDialog?.SetActive(false);
    }

    public void showForgetPasswordDialog()
    {
        forgetPasswordDialog?.SetActive(true);
        idLoginDialog?.SetActive(false);
        resetPasswordEmail?.Focus();
    }

    public void CloseForgetPasswordDialog()
    {
        Clear(resetPasswordEmail);
        Hide(resetPasswordInformationText);
        forgetPasswordDialog?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    public void showOtpDialog()
    {
        // The splash serves as the backdrop of the code dialog. closeOtpDialog hides only the
        // dialog, so the splash stays until something such as ShowLoginChoices turns it off.
        splashCanvas?.SetActive(true);
        otpDialog?.SetActive(true);
        otpInputField?.Focus();
    }

    public void closeOtpDialog() => otpDialog?.SetActive(false);

    public void showResendotpbtn() => otpBtn?.SetActive(true);

    public void hideResendotpbtn() => otpBtn?.SetActive(false);

    /// <summary>The server-status dialog with a fixed message; "Try again" repeats <paramref name="retry"/> and is hidden without one.</summary>
    public void ShowServerStatus(string message, Action? retry)
    {
        // Stored even when null, so the action of an earlier message cannot be run from this one.
        serverStatusRetryAction = retry;
        serverStatusInformationText?.Text = message;
        serverStatusRetry?.GameObject.SetActive(retry is not null);
        serverStatusDialog?.SetActive(true);
    }

    /// <summary>
    /// Sets the text before activating the line, so it never appears with its previous message. A
    /// null line is ignored, which lets callers pass the result of a failed lookup.
    /// </summary>
    public static void Show(TextGraphic? line, string message)
    {
        if (line is null)
        {
            return;
        }

        line.Text = message;
        line.GameObject.SetActive(true);
    }

    public static void Hide(TextGraphic? line) => line?.GameObject.SetActive(false);

    protected override void Created()
    {
        Loop.Log.LogInformation("FBManager awake");
        Session.facebookManager = this;
        // Keeps the controller alive across scene loads, so that the session's reference to it
        // stays usable in the menu.
        GameObject.DontDestroyOnLoad();
        playFabManager = Session.playfabManager as PlayFabManager;
        // The hub gets this controller and the host's services before any button is wired, so no
        // click can reach a hub that has not been attached.
        playFabManager?.Attach(this, services);
        splashCanvas = Find(LoginScreensLayout.SplashCanvas);
        loginCanvas = Find(LoginScreensLayout.LoginCanvas);
        idLoginDialog = Find(LoginScreensLayout.IdLoginDialog);
        idRegisterDialog = Find(LoginScreensLayout.IdRegisterDialog);
        forgetPasswordDialog = Find(LoginScreensLayout.ForgetPasswordDialog);
        serverStatusDialog = Find(LoginScreensLayout.ServerStatusDialog);
        otpDialog = Find(LoginScreensLayout.OtpDialog);
        otpBtn = Find(LoginScreensLayout.OtpResendButton);
        loginEmail = Field(LoginScreensLayout.LoginEmail);
        loginPassword = Field(LoginScreensLayout.LoginPassword);
        loginInvalidEmailorPassword = Line(LoginScreensLayout.LoginInvalid);
        regiterEmail = Field(LoginScreensLayout.RegisterEmail);
        registerPassword = Field(LoginScreensLayout.RegisterPassword);
        registerNickname = Field(LoginScreensLayout.RegisterNickname);
        registerInviteCode = Field(LoginScreensLayout.RegisterInviteCode);
        registerWhatsappNumber = Field(LoginScreensLayout.RegisterWhatsapp);
        registerUsername = Field(LoginScreensLayout.RegisterUsername);
        registerInvalidInput = Line(LoginScreensLayout.RegisterInvalid);
        resetPasswordEmail = Field(LoginScreensLayout.ResetPasswordEmail);
        resetPasswordInformationText = Line(LoginScreensLayout.ResetPasswordInformation);
        serverStatusInformationText = Line(LoginScreensLayout.ServerStatusText);
        otpInputField = Field(LoginScreensLayout.OtpInput);
        otpSubmitInformationText = Line(LoginScreensLayout.OtpInformation);
        guestLoginButton = ButtonOf(LoginScreensLayout.GuestLoginButton);
        facebookLoginButton = ButtonOf(LoginScreensLayout.FacebookLoginButton);
        serverStatusRetry = ButtonOf(LoginScreensLayout.ServerStatusRetryButton);
        // Has to come last: Wire skips null widgets, so a field looked up after it would get no
        // handler.
        Wire();
    }

    protected override void FirstFrame()
    {
        Loop.Log.LogInformation("FBManager start");
        Session.facebookManager = this;
        // The flag belongs to the session, not to this object, so a later controller in the same
        // session does not run the stored login again. It is set before the wait, not after a
        // successful login.
        if (!Session.logged)
        {
            Session.logged = true;
            StartRoutine(InitWhenServerIsReady());
        }
    }

    /// <summary>The embedded server may still be starting: wait for it, but not for ever.</summary>
    private IEnumerator InitWhenServerIsReady()
    {
        // Unscaled time keeps the limit independent of the game's time scale. A wait begun at 12
        // seconds gives up on the first frame at or after 42.
        var until = Loop.Clock.UnscaledTime + ServerWaitSeconds;
        while (Session.backend is null)
        {
            // Giving up ends this routine. The dialog's retry starts a new one, with a fresh
            // deadline of its own, and FirstFrame's flag plays no part in that.
            if (Loop.Clock.UnscaledTime >= until)
            {
                (Session.connectionLost as ConnectionLostController)?.showDialog(ConnectionLostController.DefaultMessage, () => StartRoutine(InitWhenServerIsReady()));
                yield break;
            }

            // Hands control back until the next frame; without it the loop would block the game
            // and the backend could never appear.
            yield return null;
        }

        // Asked only now because it needs the backend. initSession does not wait for the answer,
        // so a login may already be running when it arrives.
        AskWhichSandboxesRun();
        initSession();
    }

    /// <summary>
    /// The desktop's social sign-in and message page are the server's sandboxes: where the server runs neither,
    /// the social button says so and the code dialog has no message link.
    /// </summary>
    private void AskWhichSandboxesRun() =>
        Kavarix.Game.Backend.BackendCalls.Run(Session, b => b.GetSandboxesAsync(), result =>
        {
            // The answer can come after the controller is destroyed, when its widgets must not be
            // touched. A failed answer changes nothing and keeps the defaults.
            if (!result.Ok || GameObject.IsDestroyed)
            {
                return;
            }

            socialNetworkRuns = result.Value!.SocialNetwork;
            Find(LoginScreensLayout.OtpMessagesLink)?.SetActive(result.Value.Messages);
        });

    /// <summary>
    /// Connects every control to its action. The lambdas read playFabManager when clicked rather
    /// than when wired, so they follow a later change of that field.
    /// </summary>
    private void Wire()
    {
        guestLoginButton?.AddClick(GuestLogin);
        facebookLoginButton?.AddClick(FBLoginWithoutLink);
        ButtonOf(LoginScreensLayout.IdLoginButton)?.AddClick(IDLoginButtonPressed);
        ButtonOf(LoginScreensLayout.CloseLoginButton)?.AddClick(CloseLoginDialog);
        ButtonOf(LoginScreensLayout.ShowRegisterButton)?.AddClick(showRegisterDialog);
        ButtonOf(LoginScreensLayout.ForgotPasswordButton)?.AddClick(showForgetPasswordDialog);
        ButtonOf(LoginScreensLayout.CloseRegisterButton)?.AddClick(CloseRegisterDialog);
        ButtonOf(LoginScreensLayout.CloseForgetPasswordButton)?.AddClick(CloseForgetPasswordDialog);
        ButtonOf(LoginScreensLayout.LoginSubmitButton)?.AddClick(SubmitLogin);
        ButtonOf(LoginScreensLayout.RegisterSubmitButton)?.AddClick(SubmitRegistration);
        ButtonOf(LoginScreensLayout.ResetPasswordButton)?.AddClick(() => playFabManager?.resetPassword());
        ButtonOf(LoginScreensLayout.OtpSubmitButton)?.AddClick(() => playFabManager?.otpSubmit());
        ButtonOf(LoginScreensLayout.OtpResendButton)?.AddClick(() => playFabManager?.ResendOtp());
        ButtonOf(LoginScreensLayout.OtpMessagesLink)?.AddClick(OpenMessages);
        ButtonOf(LoginScreensLayout.ServerStatusQuitButton)?.AddClick(() => playFabManager?.QuitApp());
        serverStatusRetry?.AddClick(() =>
        {
            // The action is taken and cleared, and the dialog hidden, before it runs. A retry that
            // fails at once may call ShowServerStatus again; clearing afterwards would wipe the
            // new action and hide the new dialog.
            var retry = serverStatusRetryAction;
            serverStatusRetryAction = null;
            serverStatusDialog?.SetActive(false);
            retry?.Invoke();
        });

        // Enter submits the form the field belongs to.
        foreach (var field in new[] { loginEmail, loginPassword })
        {
            field?.Submitted += _ => SubmitLogin();
        }

        foreach (var field in new[] { registerUsername, regiterEmail, registerPassword, registerNickname, registerWhatsappNumber, registerInviteCode })
        {
            field?.Submitted += _ => SubmitRegistration();
        }

        resetPasswordEmail?.Submitted += _ => playFabManager?.resetPassword();
        otpInputField?.Submitted += _ => playFabManager?.otpSubmit();
    }

    private void SubmitLogin()
    {
        // Both the button and the Enter key lead here, so the check keeps a submit from a closed
        // or missing dialog from starting a login.
        if (idLoginDialog is { ActiveSelf: true })
        {
            playFabManager?.LoginWithEmailAccount(loginEmail?.Text ?? "", loginPassword?.Text ?? "");
        }
    }

    private void SubmitRegistration()
    {
        if (idRegisterDialog is { ActiveSelf: true })
        {
            // Passes no values, unlike SubmitLogin; the register inputs are public fields on this
            // controller.
            playFabManager?.RegisterNewAccountWithID();
        }
    }

    private void OpenMessages() => playFabManager?.OpenMessagesPage();

    /// <summary>
    /// Looks the line up on each call instead of keeping it in a field; Show copes with its
    /// absence.
    /// </summary>
    private void ShowSocialUnavailable() => Show(Line(LoginScreensLayout.SocialUnavailableText), SocialUnavailable);

    private static void Clear(params TextInput?[] fields)
    {
        foreach (var field in fields)
        {
            field?.Text = "";
        }
    }

    /// <summary>
    /// Inactive objects must be included, because dialogs that are switched off still have to be
    /// found and wired.
    /// </summary>
    private GameObject? Find(string name) => Loop.FindIncludingInactive(name);

    /// <summary>
    /// Gives null both when no object has the name and when the object carries no such behaviour;
    /// Line and ButtonOf work the same way.
    /// </summary>
    private TextInput? Field(string name) => Find(name)?.GetBehaviour<TextInput>();

    private TextGraphic? Line(string name) => Find(name)?.GetBehaviour<TextGraphic>();

    private Button? ButtonOf(string name) => Find(name)?.GetBehaviour<Button>();
}
