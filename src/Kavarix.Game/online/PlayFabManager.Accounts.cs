/*
 * Takes a player from the login scene to the menu. Login, LoginWithEmailAccount,
 * RegisterNewAccountWithID and LoginWithFacebook each set the player's id through LoggedIn,
 * prepare his record and then enter one chain: GetPhotonToken, getServerStatus,
 * getVerificationStatus, if needed the code dialog with otpSubmit and updateUserStatus, then
 * RequestRealtimeToken and loadSceneMenu. WaitForLobby ends the chain by loading the menu when the
 * lobby flags and ownRecordLoaded hold together. Requests go through Backend, Operator or Timed,
 * which pair the answer with a Deadline routine over a shared CallState. Attach has to supply the
 * login screen and services before the forms and the social sign-in can work, and switchUserNow
 * takes it all down again.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kavarix.Engine.Routines;
using Kavarix.Game.Accounts;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Services.Backend;
using Kavarix.Services.Social;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// The hub's accounts side: guest, ID, social-network login and registration, the first-title-login record,
/// password reset, social linking, the gates between login and menu (server status, account status and the
/// one-time code, realtime token, own record, lobby), switch user and quit. Every wait has a time limit and ends
/// in a dialog that offers to try again; failed requests show fixed messages, never the server's raw answer.
/// The account is checked before the realtime token is asked for, since the server gives none to an
/// unverified or deactivated account.
/// </summary>
public sealed partial class PlayFabManager
{
    /// <summary>How long a backend or operator request may take before the game offers to try again.</summary>
    public const float RequestTimeLimit = 15;

    /// <summary>How long the realtime lobby and the own record may take after the token.</summary>
    public const float LobbyTimeLimit = 30;

    /// <summary>How long the browser step of a social sign-in may take.</summary>
    public const float SocialSignInTimeLimit = 300;

    /// <summary>
    /// Shown for two cases: the form check in RegisterNewAccountWithID, which sends nothing, and a
    /// server refusal with code invalid_input or http_400, mapped in RegistrationRefusal.
    /// </summary>
    public const string InvalidInput = "Invalid input specified";
    public const string WrongPassword = "Wrong phone number or password. Try again or reset your password.";
    public const string Maintenance = "Hi! Our server is in maintainence, will get back soon.";
    public const string UpdateRequired = "An update is available, please update to continue!";
    public const string AccountNotActive = "Your account is not active, kindly contact with support!";
    public const string IncorrectOtp = "Incorrect Otp! Verification Failed. ";
    public const string OtpLocked = "Too many wrong codes. Ask for a new code or contact support.";
    public const string StatusUpdateFailed = "Status Update failed. ";
    public const string CodeResent = "A new code is on its way.";
    public const string ResendTooSoon = "Please wait a minute before asking for another code.";
    public const string ResendFailed = "The code could not be sent. Try again.";
    public const string MessagesUnavailable = "Your messages can't be opened right now.";
    public const string ResetSent = "Email sent to your address. Check your inbox";
    public const string ResetUnknown = "Account with specified email doesn't exist";
    public const string SocialFailed = "Social sign-in did not work. Please try again.";
    public const string LinkTaken = "This social account is already linked to another player.";
    public const string Linked = "Account linked: coins added";
    public const string AlreadyLinked = "Account linked. The link bonus is paid once per account.";
    public const string GuestSwitchWarning = "You are playing as a guest. If you switch user now, this guest account and its coins are lost for good. Link it to a social account first to keep it.";

    /// <summary>
    /// Null until Attach runs, so the flows reach the screen through null-conditional calls and go
    /// on without it.
    /// </summary>
    public FacebookManager? fbManager;

    /// <summary>
    /// Null until Attach runs. StartSocialSignIn and LoadSocialProfile then report the network as
    /// unavailable, and OpenMessagesPage does nothing.
    /// </summary>
    private LoginServices? services;
    /// <summary>
    /// Set by AuthCallback or ResumeSocialLogin and read by LoginWithFacebook and
    /// LinkFacebookAccount. It is kept apart from the stored token so that a link in progress need
    /// not touch what the device remembers.
    /// </summary>
    private string? socialAccessToken;
    /// <summary>
    /// Cleared when getPlayerDataRequest starts and set once the answer has replaced the session's
    /// record. WaitForLobby does not open the menu while it is false.
    /// </summary>
    private bool ownRecordLoaded;
    /// <summary>
    /// The running WaitForLobby routine, kept so that a repeated loadSceneMenu or a user switch can
    /// stop it.
    /// </summary>
    private Routine? menuWait;

    /// <summary>The end of a social link started from the menu: whether it worked and the message shown.</summary>
    public event Action<bool, string>? SocialLinkFinished;

    /// <summary>
    /// Each read makes a new LoginStore over the loop. Code that sets a value through one instance
    /// and saves through another, as LoginWithFacebook does, counts on both reaching the same
    /// stored data.
    /// </summary>
    private LoginStore Store => new(Loop);

    /// <summary>
    /// Null when the session has no dialog, holds an object of another type, or the dialog's object
    /// is already destroyed. ShowConnectionProblem falls back to a toast in these cases.
    /// </summary>
    private ConnectionLostController? ConnectionLost => Session.connectionLost is ConnectionLostController { GameObject.IsDestroyed: false } live ? live : null;

    /// <summary>The login screen of this scene (a new one after each user switch).</summary>
    public void Attach(FacebookManager manager, LoginServices loginServices)
    {
        fbManager = manager;
        services = loginServices;
    }

    /// <summary>Guest login with this installation's identifier, made once and kept in the protected store.</summary>
    public void Login()
    {
        var store = Store;
        var customId = store.UniqueIdentifier;
        // The identifier is stored before the request goes out, so a retry after a lost answer
        // logs in with the same one instead of opening a second guest account.
        if (customId is null)
        {
            customId = Guid.NewGuid().ToString();
            store.UniqueIdentifier = customId;
        }

        Backend(b => b.LoginWithCustomIdAsync(customId, true), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Error logging in player with custom ID:{Code}", result.Error!.Code);
                fbManager?.ShowLoginChoices();
                // The login choices come back after any failure, but the dialog with a retry
                // appears only when no proper answer arrived; repeating a refused request would
                // bring the same refusal.
                if (IsTransport(result.Error))
                {
                    ShowConnectionProblem(Login);
                }

                return;
            }

            var login = result.Value!;
            LoggedIn(login);
            // Collects the fields for one write further down; the player name joins them only for
            // a new account, so an existing guest keeps the name in his record.
            var prepared = new Dictionary<string, string>(StringComparer.Ordinal) { ["LoggedType"] = LoginStore.Guest };
            if (login.NewlyCreated)
            {
                Log.LogInformation("(new account)");
                setInitNewAccountData(false);
                // Draws six digits one by one, each from 0 to 8 because Next excludes its upper
                // bound: 4, 0, 8, 1, 7, 2 give Guest408172.
                prepared[MyPlayerData.PlayerName] = "Guest" + string.Concat(Enumerable.Range(0, 6).Select(_ => Loop.CosmeticRandom.Next(0, 9).ToString(CultureInfo.InvariantCulture)));
            }
            else
            {
                CheckIfFirstTitleLogin(login.PlayerId, false);
                Log.LogInformation("(existing account)");
            }

            UpdateDisplayName();
            Session.myPlayerData.UpdateUserData(prepared);
            store.LoggedType = LoginStore.Guest;
            store.Save();
            fbManager?.showLoadingCanvas();
            // Despite the name, this call asks for no token yet: it starts with the server status,
            // and the token request follows only after the account status has passed.
            GetPhotonToken();
        }, Login);
    }

    /// <summary>ID login with the stored username and password; without a complete stored pair the form is shown.</summary>
    public void LoginWithEmailAccount()
    {
        if (Store.StoredCredentials is { } stored)
        {
            LoginWithEmailAccount(stored.Username, stored.Password);
        }
        else
        {
            fbManager?.ShowLoginForm();
        }
    }

    /// <summary>ID login with the given username and password (the form's submit).</summary>
    public void LoginWithEmailAccount(string username, string password)
    {
        // Clears the message of the last attempt, which would otherwise stay visible while this
        // one is under way.
        FacebookManager.Hide(fbManager?.loginInvalidEmailorPassword);
        Backend(b => b.LoginWithUsernameAsync(username, password), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Error logging in player with custom ID: {Code}", result.Error!.Code);
                // This test has to come before ForgetPassword: a lost connection says nothing
                // about the password, so the stored pair is kept and the same pair is offered for
                // retry.
                if (IsTransport(result.Error))
                {
                    ShowConnectionProblem(() => LoginWithEmailAccount(username, password));
                    return;
                }

                // A refused password is forgotten, so the player types it again instead of failing at every start.
                Store.ForgetPassword();
                // The form comes back with the username filled in and the password empty and
                // focused, so only the password has to be typed again.
                fbManager?.ShowLoginForm();
                fbManager?.loginEmail?.Text = username;
                fbManager?.loginPassword?.Text = "";
                fbManager?.loginPassword?.Focus();
                FacebookManager.Show(fbManager?.loginInvalidEmailorPassword, WrongPassword);
                return;
            }

            var login = result.Value!;
            LoggedIn(login);
            fbManager?.loginCanvas?.SetActive(false);
            fbManager?.idLoginDialog?.SetActive(false);
            var store = Store;
            // Stored only now that the server has accepted the pair. The username doubles as the
            // phone number, as it does in RegisterNewAccountWithID.
            store.PhoneNumber = username;
            store.Password = password;
            store.LoggedType = LoginStore.EmailAccount;
            store.Save();
            if (login.NewlyCreated)
            {
                Log.LogInformation("(new account)");
                setInitNewAccountData(false);
            }
            else
            {
                CheckIfFirstTitleLogin(login.PlayerId, false);
                Log.LogInformation("(existing account)");
            }

            // Brings the session's name and the record's name together: a name in the record wins;
            // without one, a non-empty session name is written to the record; with neither,
            // nothing changes. The login chain below does not wait for this answer.
            BackendCalls.Run(Session, b => b.GetUserDataAsync(login.PlayerId), record =>
            {
                if (!record.Ok)
                {
                    Log.LogInformation("Data updated error {Message}", record.Error!.Message);
                }
                else if (record.Value!.TryGetValue(MyPlayerData.PlayerName, out var name))
                {
                    Session.nameMy = name.Value;
                }
                else if (Session.nameMy is { Length: > 0 } nameMy)
                {
                    Session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.PlayerName] = nameMy });
                }
            });
            fbManager?.showLoadingCanvas();
            GetPhotonToken();
        }, () => LoginWithEmailAccount(username, password));
    }

    /// <summary>Registration from the form; invalid input is refused here, without a request.</summary>
    public void RegisterNewAccountWithID()
    {
        // Held in a local so that the answer writes to the form that was submitted, even if Attach
        // has brought in another screen by then.
        var form = fbManager;
        if (form is null)
        {
            return;
        }

        var email = form.regiterEmail?.Text ?? "";
        var password = form.registerPassword?.Text ?? "";
        var nickname = form.registerNickname?.Text ?? "";
        var inviteCode = form.registerInviteCode?.Text ?? "";
        var username = form.registerUsername?.Text ?? "";
        var whatsapp = form.registerWhatsappNumber?.Text ?? "";

        // The e-mail address and the phone number are personal data and stay out of the log.
        Log.LogInformation("Registering a new account");
        FacebookManager.Hide(form.registerInvalidInput);
        // A username of 9 characters is refused and one of 10 passes. The invite code and the
        // WhatsApp number are optional and are sent as typed.
        if (!EmailAddressRule.IsValid(email) || nickname.Length == 0 || username.Length < 10)
        {
            FacebookManager.Show(form.registerInvalidInput, InvalidInput);
            return;
        }

        Backend(b => b.RegisterAsync(username, email, password, ""), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Error registering new account with email: {Code}", result.Error!.Code);
                FacebookManager.Show(form.registerInvalidInput, RegistrationRefusal(result.Error));
                return;
            }

            var login = result.Value!;
            LoggedIn(login);
            form.idRegisterDialog?.SetActive(false);
            var store = Store;
            // Gives six digits with no leading zero, from 100000 to 999998. The same value goes
            // into the store and into the create-users.php request, so both name one code.
            var referral = Loop.CosmeticRandom.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
            store.SetText(LoginStore.ReferralCodeKey, referral);
            store.EmailAddress = email;
            store.Password = password;
            store.SetText(LoginStore.InviteCodeKey, inviteCode);
            store.SetText(LoginStore.UserStatusKey, "0");
            store.PhoneNumber = username;
            store.LoggedType = LoginStore.EmailAccount;
            store.Save();
            Session.nameMy = nickname;
            setInitNewAccountData(false);
            UpdateDisplayName();
            Session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["LoggedType"] = LoginStore.EmailAccount,
                [MyPlayerData.PlayerName] = nickname,
            });
            fbManager?.showLoadingCanvas();

            // The server keeps the password's hash and makes the one-time code itself: neither travels here.
            OperatorRequests.SendLogged(Loop, "create-users.php",
            [
                ("playfab_id", PlayFabId), ("phone_number", username), ("email", email), ("password", ""),
                ("player_name", nickname), ("logged_type", LoginStore.EmailAccount), ("facebook_id", ""),
                ("invite_code", inviteCode), ("referral_code", referral), ("whatsapp_num", whatsapp),
                ("otp_code", ""), ("user_status", "0"),
            ], this);
            GetPhotonToken();
        }, RegisterNewAccountWithID);
    }

    /// <summary>
    /// Gives an existing account its initial data if its record lacks the first-login key. It
    /// returns before the answer is there, and a failed read writes nothing, since the record's
    /// real content is then unknown. The fb flag only selects which initial data is used.
    /// </summary>
    public void CheckIfFirstTitleLogin(string id, bool fb) =>
        BackendCalls.Run(Session, b => b.GetUserDataAsync(id), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Data updated error {Message}", result.Error!.Message);
                return;
            }

            // The key's presence alone counts, whatever its value, so an account that has it keeps
            // its coins and settings at later logins.
            if (!result.Value!.ContainsKey(MyPlayerData.TitleFirstLoginKey))
            {
                Log.LogInformation("First login for this title. Set initial data");
                Session.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(fb));
            }
        });

    /// <summary>
    /// Writes the initial data without reading the record first, so it may be called only for an
    /// account that was just created; an existing one goes through CheckIfFirstTitleLogin.
    /// </summary>
    public void setInitNewAccountData(bool fb) => Session.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(fb));

    public void resetPassword()
    {
        var info = fbManager?.resetPasswordInformationText;
        FacebookManager.Hide(info);
        var email = fbManager?.resetPasswordEmail?.Text ?? "";
        // Three outcomes share one label: success says the mail was sent, a transport failure
        // shows the connection text, and any other refusal is reported as an unknown address.
        Backend(b => b.SendAccountRecoveryEmailAsync(email), result =>
            FacebookManager.Show(info, result.Ok ? ResetSent : IsTransport(result.Error!) ? ConnectionLostController.DefaultMessage : ResetUnknown), resetPassword);
    }

    /// <summary>Opens the social network's sign-in (the browser on the desktop) for a login or, with <see cref="GameManager.LinkFbAccount"/>, a link.</summary>
    public void StartSocialSignIn()
    {
        if (services?.SocialNetwork() is not { } social)
        {
            Finish(false, FacebookManager.SocialUnavailable);
            return;
        }

        // Read before the browser opens, because the session's flag could change during the up to
        // 300 seconds the sign-in may last.
        var link = Session.LinkFbAccount;
        // A timeout is passed on as a failed result with code timeout, so AuthCallback handles it
        // in the same place as a cancel: the buttons come back and no error text is shown.
        Timed(ct => social.SignInAsync(SocialGraphQueries.ReadPermissions, ct), SocialSignInTimeLimit, result => AuthCallback(result, link), () => AuthCallback(BackendResult<string>.Failure("timeout", "The sign-in took too long."), link));
    }

    /// <summary>The sign-in's end: a cancel gives the buttons back, a failure says so, an access token goes on to the profile.</summary>
    public void AuthCallback(BackendResult<string> result, bool link)
    {
        // A successful answer with an empty token also counts as a failure. Its error is null, so
        // it takes the branch below that shows SocialFailed.
        if (!result.Ok || result.Value is not { Length: > 0 } token)
        {
            fbManager?.SetLoginButtonsInteractable(true);
            if (result.Error?.Code is "cancelled" or "access_denied" or "timeout")
            {
                Log.LogInformation("User cancelled login");
                // The empty message keeps Finish quiet for a login, while a link still raises
                // SocialLinkFinished so that its listener learns the attempt is over.
                Finish(false, "");
            }
            else
            {
                Log.LogInformation("Social sign-in failed: {Code}", result.Error?.Code);
                Finish(false, SocialFailed);
            }

            return;
        }

        // Logs the permissions that were asked for; the answer is not consulted about which of
        // them the player granted.
        foreach (var permission in SocialGraphQueries.ReadPermissions)
        {
            Log.LogInformation("{Permission}", permission);
        }

        socialAccessToken = token;
        // For a link the store stays untouched until LinkFacebookAccount succeeds, so an abandoned
        // link leaves the remembered kind of login as it was.
        if (!link)
        {
            var store = Store;
            store.SocialAccessToken = token;
            store.LoggedType = LoginStore.Facebook;
            store.Save();
            fbManager?.showLoadingCanvas();
        }

        fbManager?.LoggedIn = true;
        LoadSocialProfile(token, link);
    }

    /// <summary>The remembered social login: the stored access token, if the network still takes it; else the login choices.</summary>
    public void ResumeSocialLogin()
    {
        if (Store.SocialAccessToken is not { Length: > 0 } token)
        {
            fbManager?.ShowLoginChoices();
            return;
        }

        // The remembered token is tried on the profile request first. If the network refuses it,
        // LoadSocialProfile erases it and shows the login choices.
        socialAccessToken = token;
        fbManager?.LoggedIn = true;
        LoadSocialProfile(token, link: false);
    }

    /// <summary>Backend login with the social-network token, creating the account when needed.</summary>
    public void LoginWithFacebook()
    {
        var token = socialAccessToken ?? "";
        Backend(b => b.LoginWithSocialTokenAsync(token, true), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Error logging in player with custom ID: {Code}", result.Error!.Code);
                fbManager?.LoggedIn = false;
                fbManager?.ShowLoginChoices();
                // Refusals and transport failures are not told apart here: both show the social
                // text and offer the same login again.
                ShowConnectionProblem(LoginWithFacebook, SocialFailed);
                return;
            }

            var login = result.Value!;
            LoggedIn(login);
            // This branch writes the first record at once, while an existing account is read first
            // so that its data is not replaced.
            if (login.NewlyCreated)
            {
                Log.LogInformation("(new account)");
                setInitNewAccountData(true);
                Session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.AvatarIndexKey] = MyPlayerData.SocialAvatar });
            }
            else
            {
                CheckIfFirstTitleLogin(login.PlayerId, true);
                Log.LogInformation("(existing account)");
            }

            UpdateDisplayName();
            var prepared = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["LoggedType"] = LoginStore.Facebook,
                ["FacebookID"] = Session.facebookIDMy ?? "",
            };
            if (login.NewlyCreated)
            {
                // Only a new account takes its name from the social profile. For an existing one
                // the name already in the record is looked up below and wins.
                prepared[MyPlayerData.PlayerName] = Session.nameMy ?? "";
                var referral = Loop.CosmeticRandom.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
                Store.SetText(LoginStore.ReferralCodeKey, referral);
                Store.Save();
                OperatorRequests.SendLogged(Loop, "create-users.php",
                [
                    ("playfab_id", PlayFabId), ("email", ""), ("password", ""), ("player_name", Session.nameMy ?? ""),
                    ("logged_type", LoginStore.Facebook), ("facebook_id", Session.facebookIDMy ?? ""), ("referral_code", referral),
                ], this);
            }
            else
            {
                // The recorded name replaces the profile name that LoadSocialProfile put in the
                // session. Only a record without a name receives the profile name, together with
                // the social avatar.
                BackendCalls.Run(Session, b => b.GetUserDataAsync(login.PlayerId), record =>
                {
                    if (!record.Ok)
                    {
                        Log.LogInformation("Data updated error {Message}", record.Error!.Message);
                    }
                    else if (record.Value!.TryGetValue(MyPlayerData.PlayerName, out var name))
                    {
                        Session.nameMy = name.Value;
                    }
                    else
                    {
                        Session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
                        {
                            [MyPlayerData.PlayerName] = Session.nameMy ?? "",
                            [MyPlayerData.AvatarIndexKey] = MyPlayerData.SocialAvatar,
                        });
                    }
                });
            }

            // Written at each social login, for new and existing accounts alike, so the record
            // follows a changed profile picture.
            prepared["PlayerAvatarUrl"] = Session.avatarMyUrl ?? "";
            Session.myPlayerData.UpdateUserData(prepared);
            GetPhotonToken();
        }, LoginWithFacebook);
    }

    /// <summary>
    /// Links the social network to the logged-in account. Another account's link is never taken over; the coins
    /// credited are the server's (its bonus on an account's first link, else none).
    /// </summary>
    public void LinkFacebookAccount()
    {
        var token = socialAccessToken ?? "";
        // Taken before the request, so the record, the log and the operator request all name the
        // id that was current when the link was asked for.
        var userId = Session.facebookIDMy ?? "";
        Backend(b => b.LinkSocialAccountWithBonusAsync(token, false), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Error linking facebook account: {Code}", result.Error!.Code);
                // link_taken has its own text because trying again cannot help: the social account
                // belongs to another player.
                Finish(false, result.Error.Code == "link_taken" ? LinkTaken : SocialFailed);
                return;
            }

            // The server credits the bonus once per account, on its first link, and says how much; the record follows it.
            var record = Session.myPlayerData;
            // Zero is the server's way of saying the bonus was paid before. It is still a
            // successful link, so the record and the store are updated either way.
            var credited = result.Value;
            var alreadyLinked = credited == 0;
            // With 500 coins, a credit of 100 writes 600, and a credit of 0 writes 500 again.
            var coins = record.GetCoins() + credited;
            record.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["LoggedType"] = LoginStore.Facebook,
                ["FacebookID"] = userId,
                ["PlayerAvatarUrl"] = Session.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = Session.nameMy ?? "",
                [MyPlayerData.AvatarIndexKey] = MyPlayerData.SocialAvatar,
                [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
            });
            var store = Store;
            store.SocialAccessToken = token;
            store.LoggedType = LoginStore.Facebook;
            store.Save();
            Log.LogInformation("FacebookLinkAccount : {UserId}", userId);
            // Without a credit the balance has not changed, so the operator's side is not told.
            if (!alreadyLinked)
            {
                OperatorRequests.SendLogged(Loop, "update-users.php",
                [
                    ("playfab_id", PlayFabId), ("avl_coins", coins.ToString(CultureInfo.InvariantCulture)),
                    ("logged_type", LoginStore.Facebook), ("facebook_id", userId),
                ], this);
            }

            Session.FacebookLinkButton?.SetActive(false);
            Finish(true, alreadyLinked ? AlreadyLinked : Linked);
        }, LinkFacebookAccount);
    }

    /// <summary>The chain after every login, starting with the server status.</summary>
    public void GetPhotonToken() =>
        Operator("get-server-status-new.php", [], getServerStatus, GetPhotonToken);

    /// <summary>
    /// Saves status and version to the preferences and then decides from the preferences, not from
    /// the parsed answer. Maintenance is tested before the version, and only a status of 1 with a
    /// matching version goes on to the account check.
    /// </summary>
    public void getServerStatus(OperatorAnswer answer)
    {
        if (answer.Failed)
        {
            Log.LogInformation("WWW Failed!: status {Status}", answer.StatusCode);
            ShowConnectionProblem(GetPhotonToken);
            return;
        }

        var prefs = Loop.Preferences;
        try
        {
            using var document = JsonDocument.Parse(answer.Body);
            // An answer with no data array, or an empty one, changes nothing in the preferences,
            // so the values saved earlier decide below.
            if (document.RootElement.TryGetProperty("data", out var entries) && entries.ValueKind == JsonValueKind.Array)
            {
                // Each entry overwrites the one before, so the last one counts: statuses 0 and
                // then 1 leave 1.
                foreach (var entry in entries.EnumerateArray())
                {
                    var status = Field(entry, "status");
                    var version = Field(entry, "app_version");
                    Log.LogInformation("Server details: {Status} app version : {Version}", status, version);
                    prefs.SetString("server_status", status);
                    prefs.SetString("app_version", version);
                    prefs.Save();
                }
            }
        }
        catch (JsonException)
        {
            Log.LogInformation("WWW Failed!: the server status is not readable");
            ShowConnectionProblem(GetPhotonToken);
            return;
        }

        // Any value but 1 stops here, including the empty text that Field returns for a missing
        // status.
        if (prefs.GetString("server_status") != "1")
        {
            Log.LogInformation("Server is in maintainence: {Body}", answer.Body);
            // Maintenance can end, so the whole check is offered again. The update message below
            // passes no retry, because asking again would not change the installed version.
            fbManager?.ShowServerStatus(Maintenance, GetPhotonToken);
        }
        else if (prefs.GetString("app_version") != StaticStrings.appVersionNumber)
        {
            Log.LogInformation("App Version Changed: {Body}", answer.Body);
            fbManager?.ShowServerStatus(UpdateRequired, null);
        }
        else
        {
            Log.LogInformation("Server is running : {Body}", answer.Body);
            getVerificationStatus();
        }
    }

    /// <summary>The account status: verified goes on to the realtime token, unverified to the code, anything else stops.</summary>
    public void getVerificationStatus() =>
        Operator("get-user-verification-status-new.php", [("playfab_id", PlayFabId)], answer =>
        {
            if (answer.Failed)
            {
                Log.LogInformation("WWW Failed!: status {Status}", answer.StatusCode);
                ShowConnectionProblem(getVerificationStatus);
                return;
            }

            Log.LogInformation("WWW Result!: {Body}", answer.Body);
            // The whole body is compared, so any other text, an empty body included, ends at the
            // account-not-active message.
            switch (answer.Body)
            {
                case "1":
                    Log.LogInformation("User verified : {Body}", answer.Body);
                    RequestRealtimeToken();
                    break;
                case "0":
                    // The chain pauses here. It goes on only when otpSubmit brings an accepted
                    // code and updateUserStatus asks for the realtime token.
                    fbManager?.showOtpDialog();
                    Log.LogInformation("User is not verified : {Body}", answer.Body);
                    break;
                default:
                    fbManager?.ShowServerStatus(AccountNotActive, null);
                    break;
            }
        }, getVerificationStatus);

    /// <summary>The code dialog's submit: the server checks the typed code; nothing is compared on the device.</summary>
    public void otpSubmit()
    {
        var info = fbManager?.otpSubmitInformationText;
        FacebookManager.Hide(info);
        var typed = fbManager?.otpInputField?.Text ?? "";
        // With no retry given, Operator reports a timeout inside the code dialog, where the player
        // can simply submit again.
        Operator("update-user-status.php", [("playfab_id", PlayFabId), ("otp_code", typed)], updateUserStatus, null);
    }

    /// <summary>
    /// Turns the answer into a message or the next step. The 429 and 400 tests stand before the
    /// general Failed test so that a lock and a malformed code keep their own texts instead of the
    /// general one.
    /// </summary>
    public void updateUserStatus(OperatorAnswer answer)
    {
        var info = fbManager?.otpSubmitInformationText;
        // ResendOtp writes to the same label and may have left it in the success colour, so the
        // colour is set again before any error text.
        info?.Color = Palette.Danger;
        if (answer.StatusCode == 429)
        {
            Log.LogInformation("Unable to update user status : locked");
            FacebookManager.Show(info, OtpLocked);
            return;
        }

        if (answer.StatusCode == 400 || (!answer.Failed && answer.Body == "False"))
        {
            // 400: not four digits, which can never be the code.
            FacebookManager.Show(info, IncorrectOtp);
            return;
        }

        if (answer.Failed)
        {
            Log.LogInformation("WWW Failed!: status {Status}", answer.StatusCode);
            FacebookManager.Show(info, StatusUpdateFailed);
            return;
        }

        Log.LogInformation("WWW Result!: {Body}", answer.Body);
        // Only the exact text True opens the way on. False was handled above, and any other body
        // counts as a failed update.
        if (answer.Body == "True")
        {
            Log.LogInformation("User verified : {Body}", answer.Body);
            fbManager?.closeOtpDialog();
            RequestRealtimeToken();
        }
        else
        {
            Log.LogInformation("Unable to update user status : {Body}", answer.Body);
            FacebookManager.Show(info, StatusUpdateFailed);
        }
    }

    /// <summary>The code dialog's resend button: the server draws and sends a new code (not more than once a minute).</summary>
    public void ResendOtp()
    {
        var info = fbManager?.otpSubmitInformationText;
        FacebookManager.Hide(info);
        Backend(b => b.ResendVerificationCodeAsync(), result =>
        {
            // Set on both outcomes, because the label is shared with the code check and keeps its
            // last colour.
            info?.Color = result.Ok ? Palette.Success : Palette.Danger;
            FacebookManager.Show(info, result.Ok ? CodeResent : result.Error!.Code == "too_many_requests" ? ResendTooSoon : ResendFailed);
        }, null);
    }

    /// <summary>The code dialog's link: the sandbox message page in the browser, opened for this player with a short-lived link token.</summary>
    public void OpenMessagesPage()
    {
        // Without a page there is nothing to open, so no link token is requested.
        if (services?.MessagesPage() is not { } page)
        {
            return;
        }

        Backend(b => b.GetLinkTokenAsync(LinkTokenPurposes.Messages), result =>
        {
            if (result.Ok)
            {
                // The token is escaped because characters such as + or & have a meaning in a
                // query: a+b becomes a%2Bb. The question mark is added here, so the page address
                // must not bring a query of its own.
                Loop.Platform.WebView.Open(new Uri(page + "?token=" + Uri.EscapeDataString(result.Value!)));
            }
            else
            {
                Loop.Platform.Notifications.Toast(MessagesUnavailable);
            }
        }, null);
    }

    /// <summary>The realtime token; then the connection, the chat and the own record, and the wait for the lobby.</summary>
    public void RequestRealtimeToken() =>
        Backend(b => b.GetRealtimeTokenAsync(StaticStrings.PhotonAppID), result =>
        {
            if (!result.Ok)
            {
                OnPlayFabError(result.Error!.Code);
                ShowConnectionProblem(RequestRealtimeToken);
                return;
            }

            // The connection has to be started first: loadSceneMenu only watches flags that are
            // set elsewhere and starts nothing itself.
            OnPhotonAuthenticationSuccess(result.Value!);
            loadSceneMenu();
        }, RequestRealtimeToken);

    /// <summary>Reads the own record, which becomes the session's record of the local player.</summary>
    public void getPlayerDataRequest()
    {
        Log.LogInformation("Get player data request!!");
        // Cleared before the read begins, so a flag left from an earlier read cannot let the menu
        // open on an old record.
        ownRecordLoaded = false;
        StartRoutine(ReadOwnRecord());
    }

    /// <summary>The login's own writes (a new account's first record) land first, so the record read holds them.</summary>
    private IEnumerator ReadOwnRecord()
    {
        // The wait for writes is bounded: if some are still pending after 15 seconds, the read
        // goes ahead without them. The unscaled clock is used, as for the other limits here.
        var until = Loop.Clock.UnscaledTime + RequestTimeLimit;
        while (Session.myPlayerData.PendingWrites > 0 && Loop.Clock.UnscaledTime < until)
        {
            yield return null;
        }

        Backend(b => b.GetUserDataAsync(PlayFabId), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Data updated error {Message}", result.Error!.Message);
                ShowConnectionProblem(getPlayerDataRequest);
                return;
            }

            // The record is replaced before the flag below is set, so once WaitForLobby sees the
            // flag the session already holds the record the menu needs.
            Session.myPlayerData = new MyPlayerData(result.Value!, true);
            ownRecordLoaded = true;
            Log.LogInformation("Get player data request finish!!");
        }, getPlayerDataRequest);
    }

    /// <summary>Opens the menu once the lobby is joined and the own record is read, checking every 0.1 s up to a limit.</summary>
    public void loadSceneMenu()
    {
        // Only one wait may run: two would each load the menu, or each show the connection dialog
        // at its limit.
        menuWait?.Stop();
        menuWait = StartRoutine(WaitForLobby());
    }

    /// <summary>
    /// The menu's switch user. A guest who has not linked his account is warned first: his account lives only on
    /// this device and is lost once the device forgets it.
    /// </summary>
    public void switchUser()
    {
        // The warning needs a scene root to be shown in; without an active scene the switch
        // happens at once, as it does for accounts that are not guests.
        if (Store.LoggedType == LoginStore.Guest && Loop.Scenes.ActiveSceneRoot is { } root)
        {
            SwitchUserDialog.Show(root, GuestSwitchWarning, switchUserNow);
            return;
        }

        switchUserNow();
    }

    /// <summary>Logs out completely: the hub and the login screen go, everything the device remembers is forgotten, and the login scene starts again.</summary>
    public void switchUserNow()
    {
        Log.LogInformation("Switch user");
        // Stopped first, so that the wait cannot open the menu or report a lost connection in the
        // middle of the logout.
        menuWait?.Stop();
        // The hub leaves the callback lists before Disconnect, so it does not react to its own
        // disconnect as if the connection had been lost.
        realtime.RemoveCallbackTarget(this);
        realtime.RemoveEventListener(this);
        realtime.Disconnect();
        chatClient?.Disconnect();
        fbManager?.destroy();
        // Has to run before Session.connectionLost is cleared below, because the property finds
        // the dialog through the session.
        ConnectionLost?.GameObject.Destroy();
        Session.avatarMy = null;
        Session.logged = false;
        Session.nameMy = null;
        Session.facebookIDMy = null;
        Session.myPlayerData = new MyPlayerData();
        Session.resetAllData();
        Session.playfabManager = null;
        Session.facebookManager = null;
        Session.connectionLost = null;
        // The guest identifier goes too, so the next guest login generates a new one and gets a
        // new account.
        Store.ForgetAll();
        Loop.Platform.Notifications.ClearAll();
        destroy();
        Loop.Scenes.Load(SceneNames.LoginSplash);
    }

    public void QuitApp() => Loop.RequestQuit();

    /// <summary>
    /// The conditions must hold at the same moment and are tested before the time limit, so a lobby
    /// that is ready at the last check still opens the menu.
    /// </summary>
    private IEnumerator WaitForLobby()
    {
        var until = Loop.Clock.UnscaledTime + LobbyTimeLimit;
        while (!(isInMaster && isInLobby && ownRecordLoaded))
        {
            if (Loop.Clock.UnscaledTime >= until)
            {
                // The retry only waits another 30 seconds; it asks for no new token and no new
                // connection.
                ShowConnectionProblem(loadSceneMenu);
                yield break;
            }

            yield return Wait.RealSeconds(0.1);
        }

        Log.LogInformation("Total count of active player : {Count}", realtime.CountOfPlayers);
        Loop.Scenes.Load(SceneNames.MenuScene);
    }

    /// <summary>
    /// Shared by a fresh sign-in, a remembered login and a link. It fills the session's name,
    /// social id and picture address first, because LoginWithFacebook and LinkFacebookAccount read
    /// them from there.
    /// </summary>
    private void LoadSocialProfile(string token, bool link)
    {
        if (services?.SocialNetwork() is not { } social)
        {
            Finish(false, FacebookManager.SocialUnavailable);
            return;
        }

        Timed(ct => social.GetProfileAsync(token, ct), RequestTimeLimit, answer =>
        {
            if (!answer.Ok)
            {
                // The network no longer takes the remembered token: sign in again.
                Log.LogInformation("Error retreiving image: the access token was refused");
                fbManager?.LoggedIn = false;
                // During a link the refused token came from the new sign-in and was never stored,
                // so what the store holds is left alone.
                if (!link)
                {
                    Store.SocialAccessToken = null;
                }

                fbManager?.ShowLoginChoices();
                Finish(false, SocialFailed);
                return;
            }

            var profile = answer.Value!;
            Session.nameMy = profile.Name;
            Session.facebookIDMy = profile.Id;
            Log.LogInformation("My name {Name}", profile.Name);
            Session.avatarMyUrl = profile.PictureUrl;
            // An empty address means the profile has no picture. The download runs beside the
            // login, which does not wait for it.
            if (profile.PictureUrl.Length > 0)
            {
                Log.LogInformation("My avatar {Url}", profile.PictureUrl);
                StartRoutine(loadImageMy(profile.PictureUrl));
            }

            if (link)
            {
                LinkFacebookAccount();
            }
            else
            {
                LoginWithFacebook();
            }
        }, () => ShowConnectionProblem(() => LoadSocialProfile(token, link)));
    }

    /// <summary>
    /// Waits for the download and puts the one picture in both session fields; if it fails, they
    /// keep what they held.
    /// </summary>
    private IEnumerator loadImageMy(string url)
    {
        var request = Loop.Http.GetPicture(url);
        yield return request;
        if (request.Picture is { } picture)
        {
            Session.avatarMy = picture;
            Session.facebookAvatar = picture;
        }
    }

    private void LoggedIn(LoginResult login)
    {
        // Must be set before the other login steps: the display name, the operator requests and
        // the read of the own record all use this id.
        PlayFabId = login.PlayerId;
        Log.LogInformation("Got PlayFabID: {PlayerId}", login.PlayerId);
        GetUserReferCode();
    }

    /// <summary>
    /// Sends the player's id, not his nickname, as the display name, so LoggedIn must have run
    /// before. A failure is only logged and does not hold up the login.
    /// </summary>
    private void UpdateDisplayName()
    {
        var id = PlayFabId;
        BackendCalls.Run(Session, b => b.UpdateDisplayNameAsync(id), result =>
        {
            if (result.Ok)
            {
                Log.LogInformation("Title Display name updated successfully");
            }
            else
            {
                Log.LogInformation("Title Display name updated error: {Message}", result.Error!.Message);
            }
        });
    }

    /// <summary>
    /// Ends a social attempt. For a link it toasts any text and raises the event even when the text
    /// is empty. For a login it acts only on a failure with a text, since a success continues in
    /// LoginWithFacebook and a cancel needs no message.
    /// </summary>
    private void Finish(bool ok, string message)
    {
        if (Session.LinkFbAccount)
        {
            if (message.Length > 0)
            {
                Loop.Platform.Notifications.Toast(message);
            }

            SocialLinkFinished?.Invoke(ok, message);
        }
        else if (!ok && message.Length > 0)
        {
            fbManager?.ShowLoginChoices();
            ShowConnectionProblem(null, message);
        }
    }

    /// <summary>
    /// A null retry shows the message with nothing to repeat. When only a toast is possible the
    /// retry is not used, and the player has to start the step again himself.
    /// </summary>
    private void ShowConnectionProblem(Action? retry, string message = ConnectionLostController.DefaultMessage)
    {
        if (ConnectionLost is { } dialog)
        {
            dialog.showDialog(message, retry);
        }
        else
        {
            Loop.Platform.Notifications.Toast(message);
        }
    }

    /// <summary>
    /// Maps codes to fixed texts from top to bottom: http_400 gives the invalid-input text,
    /// http_503 passes the transport test and gives the connection text, and an unlisted code such
    /// as http_409 gives the general refusal.
    /// </summary>
    private static string RegistrationRefusal(BackendError error) => error.Code switch
    {
        "username_taken" => "This phone number is already registered.",
        "email_taken" => "This e-mail address is already registered.",
        "invalid_input" or "http_400" => InvalidInput,
        _ when IsTransport(error) => ConnectionLostController.DefaultMessage,
        _ => "Registration failed. Please try again.",
    };

    /// <summary>The request never got a proper answer (no connection, no server, a server fault), as opposed to a refusal.</summary>
    private static bool IsTransport(BackendError error) =>
        error.Code is "network" or "timeout" or "cancelled" or "client_error" or "bad_answer" or BackendCalls.NoBackendCode
        || (error.Code.StartsWith("http_5", StringComparison.Ordinal));

    /// <summary>
    /// Returns empty text for a missing or null field and for any value that is not a JSON string:
    /// a status of "1" in quotes gives 1, while a bare number 1 gives empty text.
    /// </summary>
    private static string Field(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>A backend call with a time limit: an answer after the limit is ignored and the retry dialog offered instead.</summary>
    private void Backend<T>(Func<IGameBackend, Task<BackendResult<T>>> call, Action<BackendResult<T>> onResult, Action? retry)
    {
        // Shared by the answer handler and the Deadline routine below; whichever comes first sets
        // its flag, and the other then does nothing.
        var state = new CallState();
        BackendCalls.Run(Session, call, result =>
        {
            // An answer is also dropped once the hub's object is destroyed, for example after a
            // user switch, so it cannot write into the next session.
            if (!state.Expired && !GameObject.IsDestroyed)
            {
                // Set before the handler runs, so a handler that throws does not also bring up the
                // timeout dialog later.
                state.Answered = true;
                onResult(result);
            }
        });
        StartRoutine(Deadline(state, RequestTimeLimit, () => ShowConnectionProblem(retry)));
    }

    /// <summary>
    /// The counterpart of Backend for operator endpoints. Failed answers also reach onAnswer, which
    /// has to check Failed itself; retry is used only when the time limit passes.
    /// </summary>
    private void Operator(string endpoint, IReadOnlyList<(string Name, string? Value)> query, Action<OperatorAnswer> onAnswer, Action? retry)
    {
        var state = new CallState();
        OperatorRequests.Send(Loop, endpoint, query, answer =>
        {
            if (!state.Expired)
            {
                state.Answered = true;
                onAnswer(answer);
            }
        }, this);
        StartRoutine(Deadline(state, RequestTimeLimit, () =>
        {
            // otpSubmit passes no retry because its dialog is still open, so the failure appears
            // in that dialog's label instead of a second dialog on top.
            if (retry is null && endpoint != "get-server-status-new.php")
            {
                FacebookManager.Show(fbManager?.otpSubmitInformationText, StatusUpdateFailed);
            }
            else
            {
                ShowConnectionProblem(retry);
            }
        }));
    }

    /// <summary>A task (the browser sign-in, a profile request) with a time limit; past it the task is cancelled and <paramref name="onTimeout"/> runs.</summary>
    private void Timed<T>(Func<CancellationToken, Task<T>> start, float seconds, Action<T> onResult, Action onTimeout)
    {
        var state = new CallState();
        var cancel = new CancellationTokenSource();
        // The task's value is wrapped in a successful result, which gives two layers: the outer
        // one says whether the task ran to its end, the inner one carries the network's own
        // verdict. A refused sign-in therefore arrives in onResult, not in onTimeout.
        BackendCalls.Run(Loop, async () => BackendResult<T>.Success(await start(cancel.Token).ConfigureAwait(false)), result =>
        {
            if (state.Expired || GameObject.IsDestroyed)
            {
                return;
            }

            state.Answered = true;
            cancel.Dispose();
            if (result.Ok)
            {
                onResult(result.Value!);
            }
            else
            {
                // A task that fails to complete takes the timeout path at once, without waiting
                // for the limit. Answered is already set, so the Deadline routine will not call
                // onTimeout a second time.
                onTimeout();
            }
        });
        StartRoutine(Deadline(state, seconds, () =>
        {
            // Deadline has set Expired before this runs, so the result of the cancelled task is
            // ignored above and onTimeout runs only once.
            cancel.Cancel();
            onTimeout();
        }));
    }

    /// <summary>
    /// Checks once per frame and ends silently when the answer has come. It measures unscaled time,
    /// so the game's time scale does not stretch or shorten the limit.
    /// </summary>
    private IEnumerator Deadline(CallState state, float seconds, Action onTimeout)
    {
        var until = Loop.Clock.UnscaledTime + seconds;
        while (!state.Answered)
        {
            if (Loop.Clock.UnscaledTime >= until)
            {
                // Set before the callback, which may cancel the task or start the same request
                // again; a late answer to this call must already be shut out by then.
                state.Expired = true;
                onTimeout();
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// One object per call, so a retry starts with fresh flags and a late answer to the earlier try
    /// cannot mark the new one as answered. It is a class so that the answer handler and the
    /// routine see the same flags; at most one of them becomes true.
    /// </summary>
    private sealed class CallState
    {
        public bool Answered;
        public bool Expired;
    }
}
