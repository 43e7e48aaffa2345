/*
 * Drives the login scene through its controls and checks what the player sees, what the device
 * stores and what the server's database holds. Tests create a LoginDevice, start it, tap and type
 * by control name, and pump frames until a condition holds; stopping and starting the same device
 * stands for closing and reopening the game, because its storage folder survives. The server is
 * shared by the whole class, so tests use new identities and put back server settings they change.
 * The static settings are process-wide, which is why the class sits in a collection whose tests do
 * not run in parallel.
 */
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Storage;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;
using L = Kavarix.Game.Layout.LoginScreensLayout;

namespace Kavarix.Game.Tests.Accounts;

/// <summary>The login scene, headless, against the real server: from the first start to the menu and back.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed partial class LoginFlowTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    /// <summary>
    /// Runs the game twice on one storage folder. The first run has nothing stored and shows the
    /// login canvas; the second finds the stored guest login, shows the splash and reaches the menu
    /// with no tap.
    /// </summary>
    [Fact]
    public async Task The_first_guest_login_makes_the_identifier_once_and_the_next_start_resumes_the_same_account()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        Assert.True(device.Shown(L.LoginCanvas));
        Assert.False(device.Shown(L.SplashCanvas));

        device.Tap(L.GuestLoginButton);
        await device.ReachMenuAsync();
        var account = device.Hub.PlayFabId;
        var identifier = device.Host.Loop.Secrets.Get(LoginStore.UniqueIdentifierKey);
        // The identifier has the lower-case 8-4-4-4-12 hexadecimal form of a GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", identifier);
        Assert.Matches("^Guest[0-8]{6}$", device.Session.myPlayerData.GetPlayerName());
        Assert.Equal(5, device.Session.myPlayerData.GetCoins());

        await device.StopAsync();
        device.Start();
        Assert.True(device.Shown(L.SplashCanvas));
        Assert.False(device.Shown(L.LoginCanvas));
        await device.ReachMenuAsync();

        Assert.Equal(account, device.Hub.PlayFabId);
        Assert.Equal(identifier, device.Host.Loop.Secrets.Get(LoginStore.UniqueIdentifierKey));
        // Whoever holds the identifier can resume the guest account, so its plain text must appear
        // neither in the preferences, nor in the protected store's own file, nor in the log.
        Assert.DoesNotContain(identifier!, File.ReadAllText(device.PreferencesFile), StringComparison.Ordinal);
        Assert.DoesNotContain(identifier!, File.ReadAllText(Path.Combine(device.SecretsFolder, "protected.json")), StringComparison.Ordinal);
        Assert.DoesNotContain(identifier!, device.Logs.AllText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other fields valid: a nine-digit username, an empty
    /// nickname, a domain without a top-level part, two dots in a row, and an empty email.
    /// </summary>
    [Theory]
    [InlineData("987654321", "ravi@example.com", "Ravi")]
    [InlineData("9876543210", "ravi@example.com", "")]
    [InlineData("9876543210", "ravi@example", "Ravi")]
    [InlineData("9876543210", "ravi..kumar@example.com", "Ravi")]
    [InlineData("9876543210", "", "Ravi")]
    public async Task Registration_refuses_bad_input_without_asking_the_server(string username, string email, string nickname)
    {
        await using var device = new LoginDevice(server);
        device.Start();
        device.Tap(L.IdLoginButton);
        device.Tap(L.ShowRegisterButton);
        FillRegistration(device, username, email, "secret1", nickname);
        device.Tap(L.RegisterSubmitButton);
        await device.UntilAsync(() => device.Shown(L.RegisterInvalid), "the hint");

        Assert.Equal(PlayFabManager.InvalidInput, device.Text(L.RegisterInvalid));
        // An empty PlayFabId shows that no account was logged in, and the dialog stays open so
        // that the player can correct the entry.
        Assert.Equal("", device.Hub.PlayFabId);
        Assert.True(device.Shown(L.IdRegisterDialog));
    }

    /// <summary>
    /// Several rows sit on either side of a limit: "ex.co" passes with a two-letter top-level
    /// domain while "example.c" fails with one, a space passes inside quotes and fails outside
    /// them, and a 31-letter top-level domain is refused.
    /// </summary>
    [Theory]
    [InlineData("ravi@example.com", true)]
    [InlineData("Ravi.Kumar@Example.COM", true)]
    [InlineData("r@ex.co", true)]
    [InlineData("ravi+ludo_1@mail.example.in", true)]
    [InlineData("\"ravi kumar\"@example.com", true)]
    [InlineData("ravi@[192.168.1.20]", true)]
    [InlineData("ravi@example", false)]
    [InlineData("ravi..kumar@example.com", false)]
    [InlineData(".ravi@example.com", false)]
    [InlineData("ravi.@example.com", false)]
    [InlineData("ravi@example.c", false)]
    [InlineData("ravi@-example.com", false)]
    [InlineData("ravi@example.averyveryverylongtopleveldomain", false)]
    [InlineData("ravi example@example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("", false)]
    public void The_email_rule_accepts_addresses_in_either_case(string email, bool valid) =>
        Assert.Equal(valid, EmailAddressRule.IsValid(email));

    /// <summary>
    /// Follows one player from the form through a wrong code, a resend that comes too soon and the
    /// right code to the menu, then restarts to show that the stored login is enough.
    /// </summary>
    [Fact]
    public async Task A_registered_player_enters_the_code_the_server_sent_and_later_starts_without_the_form()
    {
        await using var device = new LoginDevice(server);
        var (username, email, password) = NewIdentity();
        device.Start();
        device.Tap(L.IdLoginButton);
        device.Tap(L.ShowRegisterButton);
        FillRegistration(device, username, email, password, "Ravi");
        // Enter must submit the form just as the button does; the code dialog below is submitted
        // both ways too.
        device.Do(h => h.Press(Kavarix.Engine.Input.Key.Enter));

        // The server made the code and sent it; the player reads it on his message page. The device never holds it.
        await device.UntilAsync(() => device.Shown(L.OtpDialog), "the code dialog");
        var first = (await MessageCodesAsync(device, 1))[0];
        Assert.False(device.Host.Loop.Preferences.HasKey("otp_code"));

        // Picks a guess that cannot equal the real code: if the server happened to send 1234, the
        // test types 4321 instead.
        var wrong = first == "1234" ? "4321" : "1234";
        device.Type(L.OtpInput, wrong);
        device.Tap(L.OtpSubmitButton);
        await device.UntilAsync(() => device.Shown(L.OtpInformation), "the refusal");
        Assert.Equal(PlayFabManager.IncorrectOtp, device.Text(L.OtpInformation));

        // The server sends a new code at most once a minute: asking again at once is refused, the code stays.
        device.Tap(L.OtpResendButton);
        // The tap has to hide the earlier refusal at once. Otherwise the wait on the next line
        // would be satisfied by the old text and the assertion after it would read the wrong
        // message.
        Assert.False(device.Shown(L.OtpInformation));
        await device.UntilAsync(() => device.Shown(L.OtpInformation), "the resend");
        Assert.Equal(PlayFabManager.ResendTooSoon, device.Text(L.OtpInformation));
        var code = (await MessageCodesAsync(device, 1))[0];
        // The refused resend must not replace the code, so the one sent first is still the newest
        // on the page and still opens the account below.
        Assert.Equal(first, code);

        device.Type(L.OtpInput, code);
        device.Do(h => h.Press(Kavarix.Engine.Input.Key.Enter));
        await device.ReachMenuAsync();
        var account = device.Hub.PlayFabId;
        Assert.Equal("Ravi", device.Session.myPlayerData.GetPlayerName());

        await device.StopAsync();
        device.Start();
        Assert.True(device.Shown(L.SplashCanvas));
        await device.ReachMenuAsync();
        Assert.Equal(account, device.Hub.PlayFabId);

        // No secret or personal detail in the plain preferences or the log; the operator got no password.
        var preferences = File.ReadAllText(device.PreferencesFile);
        // The preferences are checked for the password alone, while the log is checked for the
        // password, email, username and code.
        Assert.DoesNotContain(password, preferences, StringComparison.Ordinal);
        foreach (var secret in new[] { password, email, username, code })
        {
            Assert.DoesNotContain(secret, device.Logs.AllText, StringComparison.Ordinal);
        }

        await using var db = await server.DbAsync();
        var player = await db.Players.SingleAsync(p => p.PlayerId == account);
        // The username typed in the form is stored as the player's phone number, and entering the
        // right code has moved the account to Verified.
        Assert.Equal((email, username, VerificationStatus.Verified), (player.Email, player.PhoneNumber, player.Verification));
    }

    /// <summary>
    /// The lock takes effect on the fifth wrong code, whose own answer already says so. The sixth
    /// entry is the correct code and gets the same answer, so a locked account cannot be opened by
    /// finally guessing right.
    /// </summary>
    [Fact]
    public async Task Five_wrong_codes_lock_the_account_even_against_the_right_code()
    {
        await using var device = new LoginDevice(server);
        var (username, email, password) = NewIdentity();
        device.Start();
        device.Tap(L.IdLoginButton);
        device.Tap(L.ShowRegisterButton);
        FillRegistration(device, username, email, password, "Meera");
        device.Tap(L.RegisterSubmitButton);
        await device.UntilAsync(() => device.Shown(L.OtpDialog), "the code dialog");
        var code = (await MessageCodesAsync(device, 1))[0];
        // Any code other than the real one will do: 1111 normally, or 2222 when the server sent
        // 1111.
        var wrong = code == "1111" ? "2222" : "1111";

        var answers = new List<string>();
        foreach (var typed in new[] { wrong, wrong, wrong, wrong, wrong, code })
        {
            device.Type(L.OtpInput, typed);
            device.Tap(L.OtpSubmitButton);
            // Submitting clears the previous answer. Without that, the wait below would return at
            // once and the same answer would be counted twice.
            Assert.False(device.Shown(L.OtpInformation));
            await device.UntilAsync(() => device.Shown(L.OtpInformation), "the answer");
            answers.Add(device.Text(L.OtpInformation));
        }

        // Four plain refusals, then two lock messages: one for the fifth wrong code and one for
        // the right code.
        Assert.Equal(Enumerable.Repeat(PlayFabManager.IncorrectOtp, 4).Concat([PlayFabManager.OtpLocked, PlayFabManager.OtpLocked]), answers);
        Assert.NotEqual(SceneNames.MenuScene, device.Scene);
    }

    /// <summary>
    /// Covers an automatic login whose stored password the server rejects, for example after it was
    /// changed elsewhere. The player must get the form with a hint rather than the connection
    /// dialog, and the bad password must not be tried again on the next start.
    /// </summary>
    [Fact]
    public async Task A_refused_password_shows_the_hint_and_the_form_and_forgets_the_password()
    {
        var (username, email, password) = NewIdentity();
        await RegisterOnServerAsync(username, email, password);
        await using var device = new LoginDevice(server);
        device.Start();
        // The first start only opens the device's stores so that a remembered login with a wrong
        // password can be planted in them; the second start reads it back from the same folder.
        var prefs = device.Host.Loop.Preferences;
        prefs.SetString(LoginStore.LoggedTypeKey, LoginStore.EmailAccount);
        prefs.SetString(LoginStore.PhoneNumberKey, username);
        device.Host.Loop.Secrets.Set(LoginStore.PasswordKey, "not-the-password");
        await device.StopAsync();

        device.Start();
        await device.UntilAsync(() => device.Shown(L.LoginInvalid), "the hint");
        Assert.Equal(PlayFabManager.WrongPassword, device.Text(L.LoginInvalid));
        Assert.True(device.Shown(L.IdLoginDialog));
        Assert.False(device.Shown(L.ConnectionLostDialog));
        Assert.Null(device.Host.Loop.Secrets.Get(LoginStore.PasswordKey));

        // The form then logs in with the right password.
        device.Type(L.LoginPassword, password);
        // The field's visible text is one mask character per typed character, so its length
        // matches the password but its content does not show.
        Assert.Equal(new string(TextInput.MaskCharacter, password.Length), device.Text(L.LoginPassword));
        device.Tap(L.LoginSubmitButton);
        // The account was registered directly on the server and never verified, so a correct
        // password leads to the code dialog and not to the menu. The password is stored again by
        // then, before any code is entered.
        await device.UntilAsync(() => device.Shown(L.OtpDialog), "the code dialog");
        Assert.Equal(password, device.Host.Loop.Secrets.Get(LoginStore.PasswordKey));
    }

    /// <summary>
    /// A remembered email login needs the username as well. With the email alone there is nothing
    /// to log in with, so the form opens without an error hint and no account is logged in.
    /// </summary>
    [Fact]
    public async Task A_stored_email_without_a_username_shows_the_form()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        device.Host.Loop.Preferences.SetString(LoginStore.LoggedTypeKey, LoginStore.EmailAccount);
        device.Host.Loop.Preferences.SetString(LoginStore.EmailAccountKey, "ravi@example.com");
        await device.StopAsync();

        device.Start();
        await device.UntilAsync(() => device.Shown(L.IdLoginDialog), "the form");
        Assert.False(device.Shown(L.LoginInvalid));
        Assert.Equal("", device.Hub.PlayFabId);
    }

    /// <summary>
    /// The server's version is compared for equality, not for order: with V0002 as the value that
    /// lets the game in, both the newer V0003 and the older V0001 ask for an update. Status "0"
    /// means maintenance even though the version matches.
    /// </summary>
    [Theory]
    [InlineData("0", "V0002", PlayFabManager.Maintenance)]
    [InlineData("1", "V0003", PlayFabManager.UpdateRequired)]
    [InlineData("1", "V0001", PlayFabManager.UpdateRequired)]
    public async Task Maintenance_and_another_app_version_stop_at_their_dialog(string status, string version, string message)
    {
        await SetServerStatusAsync(status, version);
        try
        {
            await using var device = new LoginDevice(server);
            device.Start();
            device.Tap(L.GuestLoginButton);
            await device.UntilAsync(() => device.Shown(L.ServerStatusDialog), "the status dialog");
            Assert.Equal(message, device.Text(L.ServerStatusText));
            // Retry is offered during maintenance, which can end while the player waits; a version
            // mismatch hides the button.
            Assert.Equal(status == "0", device.Shown(L.ServerStatusRetryButton));
            // Sixty more frames give a login that wrongly carried on behind the dialog the chance
            // to change the scene or enter the lobby before the assertions look.
            for (var i = 0; i < 60; i++)
            {
                device.Do(h => h.Frame());
            }

            Assert.Equal(SceneNames.LoginSplash, device.Scene);
            Assert.False(device.Hub.isInLobby);
        }
        finally
        {
            // The fixture's server is shared, so the working values go back even when an assertion
            // fails; otherwise the other tests of this class would stop at the status dialog too.
            await SetServerStatusAsync("1", "V0002");
        }
    }

    /// <summary>
    /// A guest account is reachable only through the identifier on the device, hence the warning
    /// that it will be lost. Confirming must clear the stored login kind, the identifier and the
    /// session's player data.
    /// </summary>
    [Fact]
    public async Task Switch_user_warns_a_guest_then_forgets_everything_and_returns_to_the_login_scene()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        device.Tap(L.GuestLoginButton);
        await device.ReachMenuAsync();
        var first = device.Hub.PlayFabId;

        device.Do(_ => device.Hub.switchUser());
        // One frame is run so that the dialog requested by switchUser is there to be found.
        device.Do(h => h.Frame());
        Assert.True(device.Shown(SwitchUserDialog.Name));
        Assert.Contains("lost", device.Text("Warning"), StringComparison.Ordinal);
        device.Tap(SwitchUserDialog.ConfirmButton);
        await device.UntilAsync(() => device.Scene == SceneNames.LoginSplash && device.Shown(L.LoginCanvas), "the login scene");

        Assert.False(device.Host.Loop.Preferences.HasKey(LoginStore.LoggedTypeKey));
        Assert.Null(device.Host.Loop.Secrets.Get(LoginStore.UniqueIdentifierKey));
        Assert.Equal("", device.Hub.PlayFabId);
        Assert.Null(device.Session.nameMy);

        device.Tap(L.GuestLoginButton);
        await device.ReachMenuAsync();
        // With the identifier gone, the next guest login makes a new one and so gets a different
        // account.
        Assert.NotEqual(first, device.Hub.PlayFabId);
    }

    /// <summary>
    /// Uses three installations: one links its guest account, a second tries to take the same
    /// social user, and a third signs in with it. The coins trace the bonus: 5 at the start, 10
    /// after the first link, still 10 after the second.
    /// </summary>
    [Fact]
    public async Task A_social_link_credits_its_bonus_once_refuses_a_taken_account_and_then_logs_in()
    {
        await using var linker = new LoginDevice(server);
        linker.Start();
        linker.Tap(L.GuestLoginButton);
        await linker.ReachMenuAsync();
        var account = linker.Hub.PlayFabId;

        var results = new List<(bool, string)>();
        linker.Hub.SocialLinkFinished += (ok, message) => results.Add((ok, message));
        linker.Social.Name = "Asha";
        for (var i = 1; i <= 2; i++)
        {
            // The menu links through the login controller, which outlives the login scene.
            linker.Do(_ => ((FacebookManager)linker.Session.facebookManager!).FBLinkAccount());
            // Waits for the result of this round before starting the next, so the two answers
            // arrive in a known order and the second link meets the finished first one.
            await linker.UntilAsync(() => results.Count == i, "the link");
        }

        Assert.Equal([(true, PlayFabManager.Linked), (true, PlayFabManager.AlreadyLinked)], results);
        Assert.Equal(10, linker.Session.myPlayerData.GetCoins());
        // Linking changes the remembered login kind from guest to social, so this device's later
        // starts use the social login.
        Assert.Equal(LoginStore.Facebook, linker.Host.Loop.Preferences.GetString(LoginStore.LoggedTypeKey));

        // Another guest cannot take the link over.
        await using var other = new LoginDevice(server);
        other.Start();
        other.Tap(L.GuestLoginButton);
        await other.ReachMenuAsync();
        var refused = new List<(bool, string)>();
        other.Hub.SocialLinkFinished += (ok, message) => refused.Add((ok, message));
        // Handing over the first device's access token makes this device appear as the same social
        // user without going through the sign-in page.
        other.Social.GivenToken = linker.Host.Loop.Secrets.Get(LoginStore.SocialAccessTokenKey);
        other.Do(_ => ((FacebookManager)other.Session.facebookManager!).FBLinkAccount());
        await other.UntilAsync(() => refused.Count == 1, "the refusal");
        Assert.Equal((false, PlayFabManager.LinkTaken), refused[0]);
        Assert.Equal(5, other.Session.myPlayerData.GetCoins());

        // A new installation signing in with that social account reaches the linked account.
        await using var fresh = new LoginDevice(server);
        fresh.Start();
        // The token is set after Start, because each start creates a new social sign-in object and
        // would drop it.
        fresh.Social.GivenToken = linker.Host.Loop.Secrets.Get(LoginStore.SocialAccessTokenKey);
        fresh.Tap(L.FacebookLoginButton);
        await fresh.ReachMenuAsync();
        Assert.Equal(account, fresh.Hub.PlayFabId);
        Assert.Equal(10, fresh.Session.myPlayerData.GetCoins());

        // Its next start resumes the social login with the remembered token, without a sign-in.
        await fresh.StopAsync();
        fresh.Start();
        await fresh.ReachMenuAsync();
        // The restart also replaced the sign-in object, so its counter began at 0 and no token was
        // given to it. Staying at 0 shows that the token came from the device's own store.
        Assert.Equal((account, 0), (fresh.Hub.PlayFabId, fresh.Social.SignIns));

        await using var db = await server.DbAsync();
        // The server's ledger is the final proof: one bonus entry in spite of two links, a refused
        // link and two social logins.
        Assert.Equal(1, await db.Ledger.CountAsync(e => e.PlayerId == account && e.Reason == LedgerReasons.SocialLink));
        Assert.Equal(10, await db.Players.Where(p => p.PlayerId == account).Select(p => p.Coins).SingleAsync());
    }

    [Fact]
    public async Task A_cancelled_social_sign_in_makes_the_buttons_usable_again()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        // A null name makes the sandbox page answer "deny", as if the person had pressed Cancel.
        device.Social.Name = null;
        device.Tap(L.FacebookLoginButton);
        // The button can be interactable before the sign-in begins, so the condition also requires
        // one sign-in to have started; otherwise the wait could end before the cancellation was
        // handled.
        await device.UntilAsync(() => device.Social.SignIns == 1 && device.Host.Find(L.GuestLoginButton).GetRequiredBehaviour<Button>().Interactable, "the buttons");
        Assert.True(device.Shown(L.LoginCanvas));
        Assert.Contains("User cancelled login", device.Logs.AllText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Points the game's base address at a local listener that accepts connections and never
    /// replies. That differs from a refused connection, which fails at once: here the game must
    /// give up waiting by itself.
    /// </summary>
    [Fact]
    public async Task A_server_that_does_not_answer_ends_in_the_retry_dialog_not_an_endless_splash()
    {
        // Port 0 lets the system pick a free port, which is read back below to build the address.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Accepted connections are kept in a list so that they stay open and unanswered until the
        // test disposes them.
        var held = new List<System.Net.Sockets.TcpClient>();
        var accepting = Task.Run(async () =>
        {
            while (true)
            {
                held.Add(await silent.AcceptTcpClientAsync());
            }
        });
        await using var device = new LoginDevice(server);
        // This must come after the device is constructed, because its constructor applies the real
        // server's address, and before Start, so that the first requests go to the silent
        // listener.
        StaticStrings.Apply(new GameSettings { BaseUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/admin/", PhotonAppId = "kavarix-test" });
        device.Start();
        device.Tap(L.GuestLoginButton);
        await device.UntilAsync(() => device.Shown(L.ConnectionLostDialog), "the retry dialog");
        Assert.Equal(ConnectionLostController.DefaultMessage, device.Text(L.ConnectionLostText));
        Assert.True(device.Shown(L.ConnectionLostRetryButton));

        // Once the server answers again, "Try again" goes on from the step that failed.
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/", PhotonAppId = "kavarix-test" });
        // There is no new Start here: the same session picks up the restored address when the
        // player retries.
        device.Tap(L.ConnectionLostRetryButton);
        await device.ReachMenuAsync();
        silent.Stop();
        held.ForEach(c => c.Dispose());
    }

    /// <summary>
    /// Two conditions guard the test coins: the nickname must match the configured string, and the
    /// server must agree. TryGrant's result only says whether a request was made, not whether coins
    /// were given.
    /// </summary>
    [Fact]
    public async Task The_test_coins_nickname_is_off_by_default_and_only_the_server_grants()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        device.Tap(L.GuestLoginButton);
        await device.ReachMenuAsync();
        Assert.False(TestCoinGrant.TryGrant(device.Session, device.Hub.PlayFabId, "Magic:GiveGold"));

        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/", AddCoinsHackString = "Magic:GiveGold" });
        Kavarix.Services.Backend.BackendResult<int>? answer = null;
        // The match is case-sensitive, so the lower-case spelling is treated as an ordinary
        // nickname and sends nothing.
        Assert.False(TestCoinGrant.TryGrant(device.Session, device.Hub.PlayFabId, "magic:givegold"));
        Assert.True(TestCoinGrant.TryGrant(device.Session, device.Hub.PlayFabId, "Magic:GiveGold", a => answer = a));
        await device.UntilAsync(() => answer is not null, "the grant's answer");

        // This server grants no test coins: nothing is credited on the device either.
        Assert.Equal("test_grants_off", answer!.Value.Error?.Code);
        Assert.Equal(5, device.Session.myPlayerData.GetCoins());
    }

    /// <summary>
    /// Fills all five fields and leaves submitting to the caller, since tests submit by button or
    /// by Enter. The username doubles as the WhatsApp number. Typing goes through the device, which
    /// first lets dialogs finish opening and clears the field.
    /// </summary>
    private static void FillRegistration(LoginDevice device, string username, string email, string password, string nickname)
    {
        device.Type(L.RegisterUsername, username);
        device.Type(L.RegisterEmail, email);
        device.Type(L.RegisterPassword, password);
        device.Type(L.RegisterNickname, nickname);
        device.Type(L.RegisterWhatsapp, username);
    }

    private static (string Username, string Email, string Password) NewIdentity()
    {
        var n = Random.Shared.NextInt64(1_000_000_000, 9_999_999_999).ToString();
        return (n, "p" + n + "@example.com", "pw-" + n[..6]);
    }

    /// <summary>
    /// Opens the message page from the code dialog's link, as the browser would, until it shows
    /// <paramref name="count"/> codes; answers them newest first.
    /// </summary>
    private async Task<List<string>> MessageCodesAsync(LoginDevice device, int count)
    {
        var opened = device.Host.Recorder.PagesOpened;
        // Pages opened earlier remain in the recorder, so the count before the tap is what tells a
        // newly opened page from an old one.
        var before = opened.Count;
        device.Tap(L.OtpMessagesLink);
        await device.UntilAsync(() => opened.Count > before, "the message page");
        var page = opened[^1];
        Assert.Equal(new Uri(server.BaseAddress, "sandbox/messages").AbsolutePath, page.AbsolutePath);
        // The message may reach the page a little after the dialog appears, so the page is fetched
        // again up to 500 times with a 10 ms pause, which is at least five seconds in all.
        for (var attempt = 0; attempt < 500; attempt++)
        {
            var html = await server.Http.GetStringAsync(page);
            var codes = CodeInText().Matches(html).Select(m => m.Groups[1].Value).ToList();
            if (codes.Count >= count)
            {
                return codes;
            }

            // The game keeps running while the test polls; without these frames its clock and
            // posted work would stand still.
            device.Do(h => h.Frame());
            await Task.Delay(10);
        }

        Assert.Fail("the message page never showed " + count + " codes");
        // Assert.Fail throws, so this is not reached; the compiler still needs a return value
        // here.
        return [];
    }

    /// <summary>
    /// Creates the account over HTTP without any device, so nothing is remembered locally and the
    /// code is still to be entered. A refused registration throws here rather than surfacing later
    /// as a confusing login failure.
    /// </summary>
    private async Task RegisterOnServerAsync(string username, string email, string password)
    {
        using var response = await server.Http.PostAsJsonAsync("api/auth/register", new { username, email, password });
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Writes the two values straight to the database, without SaveChanges. The change affects
    /// every device that talks to this server, so callers must restore the values afterwards.
    /// </summary>
    private async Task SetServerStatusAsync(string status, string version)
    {
        await using var db = await server.DbAsync();
        await db.OperatorConfig.ExecuteUpdateAsync(s => s.SetProperty(c => c.ServerStatus, status).SetProperty(c => c.AppVersion, version));
    }

    /// <summary>
    /// Group 1 holds the four digits alone, which is what MessageCodesAsync returns. A change to
    /// the wording of the server's message has to be matched here, or the polling runs out.
    /// </summary>
    [GeneratedRegex(@"verification code is (\d{4})")]
    private static partial Regex CodeInText();
}
