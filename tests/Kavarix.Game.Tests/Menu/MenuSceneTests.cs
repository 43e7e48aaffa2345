/*
 * Runs the main menu on a headless host while its backend calls go to a test server over HTTP. A
 * test usually calls LogInAsync, which creates a guest with a known record and attaches him to the
 * session, then Open, which loads the menu scene, and then taps controls by name. Results are read
 * from label texts, the session, the preferences, the host's recorder and the server's own data.
 * Server answers arrive while frames run, so tests that need one wait with NetworkPump before they
 * look.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Storage;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The main menu headless against the real server: a guest logged in on the backend opens it.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class MenuSceneTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    /// <summary>
    /// Given to the settings as LegalPagesPlayerId and expected back as player_id in the terms and
    /// privacy addresses.
    /// </summary>
    private const string LegalId = "5F2A9C07B31E4D86";
    private const string StoreUrl = "https://kavarix.example/rate";

    private readonly SessionHost session = new();
    private readonly HttpClient http = new() { BaseAddress = server.BaseAddress };
    /// <summary>
    /// Null until LogInAsync has run, so StoredRecordNameAsync can be used only after a login.
    /// </summary>
    private GameBackendClient backend = null!;

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    /// <summary>
    /// The settings and stake labels are static and outlive the test, so both are put back for the
    /// tests that run next. The labels need a reset of their own because a test writes into that
    /// array.
    /// </summary>
    public void Dispose()
    {
        StaticStrings.Apply(new GameSettings());
        StaticStrings.ResetBidValues();
        http.Dispose();
        session.Dispose();
    }

    [Fact]
    public async Task The_menu_shows_the_records_name_and_coins_and_fetches_the_stakes_and_commission()
    {
        await LogInAsync(coins: 12345);
        // A marker no server would send: once it is gone, the stakes have been fetched.
        StaticStrings.bidValuesStrings[0] = "before";
        var menu = Open();

        Assert.Equal("Asha", Host.TextOf(MenuSceneLayout.PlayerNameName));
        Assert.Equal("12 345 INR", Host.TextOf(MenuSceneLayout.CoinsName));
        // Picture 2 comes from the avatar index "2" that LogInAsync stores in the record.
        Assert.Same(GameArt.Avatars[2], Host.Find(MenuSceneLayout.PlayerAvatarName).GetRequiredBehaviour<PictureGraphic>().Picture);
        Assert.Same(GameArt.Avatars[2], Session.avatarMy);
        Assert.Equal("+ 5", Host.TextOf("FacebookLinkReward"));
        Assert.Equal(
            ((Engine.Objects.Behaviour?)menu, (Engine.Objects.GameObject?)menu.playerName.GameObject, (Engine.Objects.GameObject?)menu.FacebookLinkButton, MyGameType.TwoPlayer),
            (Session.initMenuScript, Session.myNameGameObject, Session.FacebookLinkButton, Session.type));

        var preferences = Host.Loop.Preferences;
        // Stakes and commission are waited for together, because either may arrive first.
        Assert.True(await NetworkPump.UntilAsync(Host, () => StaticStrings.bidValuesStrings[0] != "before" && preferences.HasKey(StaticStrings.PayoutCommisionKey)));
        Assert.All(StaticStrings.bidValuesStrings, label => Assert.EndsWith(" INR", label, StringComparison.Ordinal));

        // A coin change anywhere shows on the label.
        Session.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "1000000" });
        // The label is read after one more frame, which gives it the chance to take over the new
        // amount.
        Host.Frame();
        Assert.Equal("1 000 000 INR", Host.TextOf(MenuSceneLayout.CoinsName));
    }

    [Theory]
    [InlineData(0, "0 INR")]
    [InlineData(5, "5 INR")]
    [InlineData(12345, "12 345 INR")]
    [InlineData(1000000, "1 000 000 INR")]
    [InlineData(-1500, "-1 500 INR")]
    public void Coin_amounts_are_grouped_in_thousands_with_blanks(int coins, string shown) =>
        Assert.Equal(shown, Game.Economy.UpdateCoinsFrameValue.Format(coins));

    /// <summary>
    /// Twenty characters are the longest name accepted and twenty-one are too many. Blanks at the
    /// ends are dropped, so a name of blanks counts as empty, while a semicolon, a tab or the
    /// control character U+0085 inside the name is refused.
    /// </summary>
    [Theory]
    [InlineData("  Meera  ", "Meera", null)]
    [InlineData("Rāj & Co", "Rāj & Co", null)]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOPQRST", null)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", null, NicknameRules.TooLong)]
    [InlineData("", null, NicknameRules.Empty)]
    [InlineData("    ", null, NicknameRules.Empty)]
    [InlineData("Ra;j", null, NicknameRules.Forbidden)]
    [InlineData("Tab\tname", null, NicknameRules.Forbidden)]
    [InlineData("Line\u0085break", null, NicknameRules.Forbidden)]
    public async Task A_nickname_is_trimmed_checked_and_reported_to_the_server(string typed, string? stored, string? warning)
    {
        var id = await LogInAsync();
        Open();

        Host.Tap(MenuSceneLayout.NicknameButtonName);
        // Gives the opening animation time to end; the card's scale of 1 below confirms that it
        // has.
        Host.Seconds(0.3);
        var dialog = Host.Find(MenuSceneLayout.NameDialogName).GetRequiredBehaviour<MenuDialog>();
        var field = Host.Find(MenuSceneLayout.NameFieldName).GetRequiredBehaviour<TextInput>();
        Assert.Equal(("Asha", true, 1f), (field.Text, field.IsFocused, dialog.card.Scale.X));
        field.Text = typed;
        Host.Tap(MenuSceneLayout.NameSaveName);

        // A refused name must leave the dialog open and send nothing. Half a second of frames
        // gives a wrongly sent request time to show up in the log before its absence is checked.
        if (stored is null)
        {
            Assert.Equal(warning, Host.TextOf(MenuSceneLayout.NameWarningName));
            Assert.True(dialog.IsOpen);
            Host.Seconds(0.5);
            Assert.DoesNotContain(session.Logs.Lines, l => l.StartsWith("Title Display name", StringComparison.Ordinal));
            Assert.Equal("Asha", await StoredRecordNameAsync(id));
            return;
        }

        Assert.False(dialog.IsOpen);
        // The label and session could be checked at once, but the server's data is settled only
        // after its answer has been logged.
        Assert.True(await NetworkPump.UntilAsync(Host, () => session.Logs.Lines.Any(l => l.StartsWith("WWW Result!: ", StringComparison.Ordinal))));
        Assert.Equal((stored, stored, stored), (Host.TextOf(MenuSceneLayout.PlayerNameName), Session.nameMy, Session.myPlayerData.GetPlayerName()));
        Assert.Equal(stored, Host.Loop.Preferences.GetString(InitMenuScript.GuestPlayerNameKey));
        Assert.Equal(stored, await StoredRecordNameAsync(id));
        // The name is kept in two places on the server, the player's record and the Players table,
        // and both must have changed.
        await using var db = await server.DbAsync();
        Assert.Equal(stored, await db.Players.Where(p => p.PlayerId == id).Select(p => p.PlayerName).SingleAsync());
        Assert.Contains("Nickname saved", Host.Recorder.Toasts);
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(MenuSceneLayout.NameDialogName));
    }

    [Fact]
    public async Task The_installations_test_coins_text_asks_the_server_for_coins_and_keeps_the_name()
    {
        // The typed text has a special meaning only because it equals this setting; it is then not
        // treated as a nickname.
        await LogInAsync(new GameSettings { AddCoinsHackString = "Magic:GiveGold" });
        Open();

        Host.Tap(MenuSceneLayout.NicknameButtonName);
        Host.Find(MenuSceneLayout.NameFieldName).GetRequiredBehaviour<TextInput>().Text = "Magic:GiveGold";
        // Sends the dialog with Enter from the focused field, where the nickname test taps the
        // save button.
        Host.Press(Engine.Input.Key.Enter);

        // Waits for any answer, good or bad, so that the checks after it do not run while the
        // request is still under way.
        Assert.True(await NetworkPump.UntilAsync(Host, () => session.Logs.Lines.Any(l => l.StartsWith("WWW ", StringComparison.Ordinal))));
        Assert.Contains("Test coins requested", session.Logs.Lines);
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(MenuSceneLayout.NameDialogName));
        Assert.Equal(("Asha", "Asha"), (Host.TextOf(MenuSceneLayout.PlayerNameName), Session.nameMy));
        Assert.DoesNotContain(session.Logs.Lines, l => l.StartsWith("Title Display name", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_sound_switch_is_stored_and_silences_the_menu_the_next_time_too()
    {
        await LogInAsync();
        using var folder = new TempDirectory();
        var file = Path.Combine(folder.Path, "preferences.json");
        // Preferences backed by a file let a second instance on the same path prove that the
        // switch was written to disk and not just held in memory.
        Host.Loop.Preferences = new Preferences(file);
        var music = new MenuSceneServices { Music = GameSounds.MenuMusic };
        Open(music);
        Assert.Equal(("on", "On", false, GameSounds.MenuMusic.Name), (Host.TextOf(MenuSceneLayout.SoundSwitchName), Host.TextOf("State"), Host.Recorder.Muted, Host.Recorder.MusicPlaying));

        Host.Toggle(MenuSceneLayout.SoundSwitchName);

        // The stored 1 stands for sounds off.
        Assert.Equal(1, new Preferences(file).GetInt(StaticStrings.SoundsKey));
        Assert.Equal(("off", "Off", true, (string?)null), (Host.TextOf(MenuSceneLayout.SoundSwitchName), Host.TextOf("State"), Host.Recorder.Muted, Host.Recorder.MusicPlaying));

        // The mute is lifted by hand and the preferences are read anew, so the second opening can
        // be silent only if the menu applies the stored switch itself.
        Host.Recorder.Muted = false;
        Host.Loop.Preferences = new Preferences(file);
        Open(music);
        Assert.Equal(("off", true, (string?)null), (Host.TextOf(MenuSceneLayout.SoundSwitchName), Host.Recorder.Muted, Host.Recorder.MusicPlaying));
    }

    [Fact]
    public async Task A_game_against_the_computer_starts_from_the_menu_and_its_finish_window_leads_back_to_it()
    {
        await LogInAsync(coins: 700);
        // Both seeds are fixed so that the match takes the same course in each run.
        Session.random.Reseed(21);
        Host.Loop.CosmeticRandom = new Random(21);
        Open();

        Host.Tap(MenuSceneLayout.PlayButtonName);
        Host.Seconds(0.3);
        Host.Tap("QuickMode");
        Host.Tap(MenuSceneLayout.TwoSeatsName);
        Assert.Equal(OfflineGameChooser.Descriptions[MyGameMode.Quick], Host.TextOf("ModeDescription"));
        Host.Tap(MenuSceneLayout.StartOfflineName);
        Host.Frames(2);

        Assert.Equal(SceneNames.GameScene, Host.Loop.Scenes.ActiveSceneName);
        Assert.Equal((MyGameMode.Quick, MyGameType.TwoPlayer, 2, true, 0), (Session.mode, Session.type, Session.requiredPlayers, Session.offlineMode, Session.payoutCoins));
        var match = Host.Find("GameGUI").GetRequiredBehaviour<GameGUIController>();
        // Even in an offline match the local seat carries the backend's player id.
        Assert.Equal(Session.backend!.PlayerId, match.myId);
        // Nothing else in this test rolls or moves for the local player, so without this behaviour
        // his turns would go unplayed by the test.
        Host.Loop.Scenes.ActiveSceneRoot!.CreateChild("Autopilot").AddBehaviour<LocalAutopilot>();
        // Ends a match that never finishes; the assertion after the loop then reports it.
        for (var i = 0; i < 200_000 && !match.FinishWindowActive; i++)
        {
            Host.Frame(0.1);
        }

        Assert.True(match.FinishWindowActive, "the match did not finish");
        Assert.Equal(0, Host.Loop.ErrorCount);
        Host.Seconds(1);
        Host.Tap("FinishLeaveButton");
        Host.Frames(2);

        Assert.Equal(SceneNames.MenuScene, Host.Loop.Scenes.ActiveSceneName);
        // Nothing was at stake: the balance is what it was.
        Assert.Equal("700 INR", Host.TextOf(MenuSceneLayout.CoinsName));
        Assert.Equal(2, Host.Loop.Preferences.GetInt("GamesPlayed")); // an absent count counts as 1
    }

    [Fact]
    public async Task A_dialog_closes_on_a_tap_beside_its_card_and_stays_open_on_one_inside()
    {
        await LogInAsync();
        Open();
        Host.Tap(MenuSceneLayout.PlayButtonName);
        Host.Seconds(0.3);

        // The description lies on the card, so this tap must not count as one beside it.
        Host.Tap("ModeDescription");
        Host.Seconds(0.3);
        Assert.True(Host.IsShown(MenuSceneLayout.OfflineDialogName));

        // A point outside the card. The scene is checked as well, so that the tap is shown to
        // close the dialog without starting anything.
        Host.TapAt(new System.Numerics.Vector2(540, 40));
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(MenuSceneLayout.OfflineDialogName));
        Assert.Equal(SceneNames.MenuScene, Host.Loop.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task Terms_privacy_and_rating_open_their_addresses_and_screenshots_go_to_the_data_folder()
    {
        await LogInAsync();
        // The folder is not created here, since only the path handed to the recorder is compared.
        var folder = Path.Combine(Path.GetTempPath(), "kavarix-menu");
        Open(new MenuSceneServices { DataFolder = folder });

        Host.Tap(MenuSceneLayout.TermsButtonName);
        Host.Tap(MenuSceneLayout.PrivacyButtonName);
        Host.Tap(MenuSceneLayout.RateButtonName);
        ((InitMenuScript)Session.initMenuScript!).TakeScreenshot();

        var admin = server.BaseAddress + "admin/";
        // The lists are compared whole, so an extra page or a different order fails too.
        Assert.Equal([new Uri(admin + "terms-conditions.php?player_id=" + LegalId), new Uri(admin + "privacy-policy.php?player_id=" + LegalId)], Host.Recorder.PagesOpened);
        Assert.Equal([StoreUrl], Host.Recorder.StoreLinks);
        Assert.Equal(1, Host.Loop.Preferences.GetInt(InitMenuScript.GameRatedKey));
        Assert.Equal([Path.Combine(folder, InitMenuScript.ScreenshotFileName)], Host.Recorder.Screenshots);

        // The addresses are settings; without a store page there is nothing to rate.
        StaticStrings.Apply(new GameSettings { BaseUrl = admin, TermsUrl = "https://kavarix.example/terms" });
        // The menu is opened again so that it is built with the new settings. These have no store
        // address, which is why the rate button must be gone.
        Open();
        Host.Tap(MenuSceneLayout.TermsButtonName);
        Assert.Equal(new Uri("https://kavarix.example/terms"), Host.Recorder.PagesOpened[^1]);
        Assert.False(Host.IsShown(MenuSceneLayout.RateButtonName));
    }

    [Fact]
    public async Task A_linked_account_has_no_link_tile_and_the_tiles_close_up()
    {
        await LogInAsync();
        // Set before the menu opens, because the tiles are laid out for the account type found
        // then.
        Host.Loop.Preferences.SetString(InitMenuScript.LoggedTypeKey, "Facebook");
        Open();

        Assert.False(Host.IsShown(MenuSceneLayout.LinkButtonName));
        var nickname = Host.Find(MenuSceneLayout.NicknameButtonName).Position;
        var rate = Host.Find(MenuSceneLayout.RateButtonName).Position;
        var sound = Host.Find(MenuSceneLayout.SoundSwitchName).Position;
        // The two tiles must share a row and mirror each other about the centre: with the nickname
        // at X = -200, the rate tile must be at 200. The sound switch is then alone and centred in
        // a row with a larger Y.
        Assert.Equal((nickname.Y, -nickname.X), (rate.Y, rate.X));
        Assert.Equal(0, sound.X);
        Assert.True(sound.Y > rate.Y);
    }

    [Fact]
    public async Task Switching_the_user_forgets_him_and_returns_to_the_login_screen()
    {
        await LogInAsync();
        Host.Loop.Preferences.SetString(InitMenuScript.LoggedTypeKey, "Guest");
        // A pending notification, an opponent's id and a login type are planted first, so that
        // finding them gone afterwards proves they were cleared.
        Host.Loop.Platform.Notifications.Schedule("wheel", "Kavarix", "spin", TimeSpan.FromHours(1));
        Open();
        Session.opponentsIDs[0] = "someone";

        Host.Tap(MenuSceneLayout.SwitchUserButtonName);
        Host.Frames(2);

        Assert.Equal(SceneNames.LoginSplash, Host.Loop.Scenes.ActiveSceneName);
        Assert.False(Host.Loop.Preferences.HasKey(InitMenuScript.LoggedTypeKey));
        Assert.Null(Session.avatarMy);
        Assert.Equal("", Session.opponentsIDs[0]);
        Assert.Empty(Host.Recorder.ScheduledNotifications);
        Assert.Null(Host.Recorder.MusicPlaying);
    }

    [Fact]
    public async Task With_the_online_hub_a_guest_is_warned_before_the_switch_and_then_logged_out()
    {
        await LogInAsync();
        var login = new LoginStore(Host.Loop) { LoggedType = LoginStore.Guest, UniqueIdentifier = "guest-secret" };
        // With this object in the scene the switch asks for confirmation first. Its realtime
        // client is an offline one, and the factory passed second throws if it is called, so the
        // test would notice an attempt to use it.
        var hub = Host.Loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(new OfflineRealtimeClient(), _ => throw new InvalidOperationException("no chat here"), () => null));
        Open();

        Host.Tap(MenuSceneLayout.SwitchUserButtonName);
        Host.Tap(SwitchUserDialog.CancelButton);
        Host.Frames(2);
        // Cancelling must change neither the scene nor the stored login.
        Assert.Equal((SceneNames.MenuScene, LoginStore.Guest), (Host.Loop.Scenes.ActiveSceneName, login.LoggedType));

        Host.Tap(MenuSceneLayout.SwitchUserButtonName);
        Host.Tap(SwitchUserDialog.ConfirmButton);
        Host.Frames(2);

        Assert.Equal(SceneNames.LoginSplash, Host.Loop.Scenes.ActiveSceneName);
        // Read through the same LoginStore that wrote the values, so the stored login and the
        // guest's identifier must both be gone.
        Assert.Equal((false, (string?)null), (login.HasLoggedType, login.UniqueIdentifier));
        Assert.True(hub.GameObject.IsDestroyed);
        Assert.Null(Session.playfabManager);
    }

    /// <summary>A new guest on the backend with a record as the login leaves it, read back as the session's own.</summary>
    private async Task<string> LogInAsync(int coins = 5) => await LogInAsync(new GameSettings(), coins);

    /// <summary>
    /// The settings come first because they hold the server's address, then the account, its
    /// balance and its record. The record is read back last, so the session works with what the
    /// server returns and not with what was sent.
    /// </summary>
    private async Task<string> LogInAsync(GameSettings settings, int coins = 5)
    {
        // The address, legal id and store link replace whatever the caller's settings hold; the
        // caller's other settings are kept.
        StaticStrings.Apply(settings with { BaseUrl = server.BaseAddress + "admin/", LegalPagesPlayerId = LegalId, StoreUrl = StoreUrl });
        backend = new GameBackendClient(http);
        // A fresh Guid makes a new account for each login, so tests sharing the server do not meet
        // each other's players.
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        // The balance is the server's: the record's "Coins" as read back is the ledger's.
        await server.SetBalanceAsync(backend.PlayerId!, coins);
        var record = MyPlayerData.InitialUserData(false);
        record.Remove(MyPlayerData.CoinsKey);
        record[MyPlayerData.AvatarIndexKey] = "2";
        record[MyPlayerData.PlayerName] = "Asha";
        record["LoggedType"] = "Guest";
        Assert.True((await backend.UpdateUserDataAsync(record, UserDataPermission.Public)).Ok);
        var read = await backend.GetUserDataAsync(backend.PlayerId!);
        Session.Attach(Host.Loop, backend);
        Session.myPlayerData = new MyPlayerData(read.Value!, true);
        return backend.PlayerId!;
    }

    /// <summary>
    /// Can be called more than once in a test, to load the menu again with other settings or
    /// services. The login scene is registered too because switching the user leads there. The two
    /// frames let the load take effect before the menu script is fetched from the session.
    /// </summary>
    private InitMenuScript Open(MenuSceneServices? services = null)
    {
        Host.Loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        MenuSceneLayout.Register(Host.Loop, () => services ?? MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
        return (InitMenuScript)Session.initMenuScript!;
    }

    /// <summary>
    /// Asks the server again instead of reading the session's copy, which can already hold a name
    /// that was not yet stored.
    /// </summary>
    private async Task<string> StoredRecordNameAsync(string id) =>
        (await backend.GetUserDataAsync(id)).Value![MyPlayerData.PlayerName].Value;

    /// <summary>
    /// Holds a folder for the length of a using block and deletes it with its contents at the end.
    /// </summary>
    private sealed class TempDirectory : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kavarix-menu-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
