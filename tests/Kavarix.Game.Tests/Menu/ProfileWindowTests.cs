/*
 * Opens the menu on a headless host and works the profile window and its editor, checking the
 * figures shown, the avatar marked, and what saving changes. OpenMenu loads the scene and returns
 * the window's controller; OpenEditor then goes through the local player's profile by taps. Most
 * tests hand-build a player with Record and need no login, while the saving test first calls
 * LogInAsync so that it can compare the server's data afterwards. The last test opens the same
 * window from within a match.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Media;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The profile window and the profile editor, headless; saving goes to the real server.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class ProfileWindowTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    private readonly SessionHost session = new();
    private readonly HttpClient http = new() { BaseAddress = server.BaseAddress };
    /// <summary>
    /// Set by LogInAsync, so it is null in the tests that do not log in.
    /// </summary>
    private GameBackendClient backend = null!;

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    /// <summary>
    /// The settings are static, so the server address that LogInAsync puts there must not reach the
    /// tests after this one.
    /// </summary>
    public void Dispose()
    {
        StaticStrings.Apply(new GameSettings());
        http.Dispose();
    }

    /// <summary>
    /// The rate is the sum of both wins over the games played: 1 + 1 wins in 3 games are 66.7,
    /// shown as 67%. With no games played it is 0%, so the division by zero has to be avoided.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 8, "1", "12%")] // 12.5 goes to the even 12
    [InlineData(3, 0, 8, "3", "38%")] // 37.5 goes to the even 38
    [InlineData(0, 0, 0, "0", "0%")]
    [InlineData(0, 0, 5, "0", "0%")]
    [InlineData(1, 1, 3, "2", "67%")]
    [InlineData(0, 7, 7, "7", "100%")]
    public void The_win_rate_counts_both_kinds_of_wins_and_rounds_halves_to_even(int twoPlayerWins, int fourPlayerWins, int played, string won, string rate)
    {
        var info = OpenMenu();
        // Coins and earnings are expected as plain digits here, 1500 and not "1 500" as on the
        // menu's coin label.
        var data = Record(("TwoPlayerWins", twoPlayerWins), ("FourPlayerWins", fourPlayerWins), ("GamesPlayed", played), ("Coins", 1500), ("TotalEarnings", 12000));

        info.ShowPlayerInfo(GameArt.Avatars[4], "Meera", data);
        Host.Seconds(0.3);

        Assert.Equal(
            ("Meera", won, rate, twoPlayerWins.ToString(), fourPlayerWins.ToString(), played.ToString(), "1500", "12000"),
            (Host.TextOf(ProfileLayout.NameTextName), Host.TextOf(ProfileLayout.GamesWonName), Host.TextOf(ProfileLayout.WinRateName),
             Host.TextOf(ProfileLayout.TwoPlayerWinsName), Host.TextOf(ProfileLayout.FourPlayerWinsName), Host.TextOf(ProfileLayout.GamesPlayedName),
             Host.TextOf(ProfileLayout.CoinsName), Host.TextOf(ProfileLayout.TotalEarningsName)));
        Assert.Same(GameArt.Avatars[4], Host.Find(ProfileLayout.AvatarName).GetRequiredBehaviour<PictureGraphic>().Picture);
        Assert.Contains($"WON: {won} played: {played}", session.Logs.Lines);
        // A player passed in by picture, name and data is treated as somebody else: he can be
        // befriended but not edited.
        Assert.Equal((true, false), (Host.IsShown(ProfileLayout.AddFriendButtonName), Host.IsShown(ProfileLayout.EditButtonName)));
    }

    [Fact]
    public void Seat_0_is_always_the_local_player_and_other_seats_are_the_matchs_players()
    {
        Session.nameMy = "Asha";
        Session.avatarMy = GameArt.Avatars[2];
        Session.myPlayerData = Record(("GamesPlayed", 4), ("TwoPlayerWins", 1));
        // The referral figure comes from the preferences and not from the player's record.
        Host.Loop.Preferences.SetString(Game.Online.PlayFabManager.ReferralEarningsKey, "250");
        // Seat 0 is given a different name, picture and game count on purpose. If the window read
        // this list for seat 0, it would show "Someone else" and 90 games.
        Session.playerObjects =
        [
            new PlayerObject("Someone else", "other", GameArt.Avatars[9]) { data = Record(("GamesPlayed", 90)) },
            new PlayerObject("Rohan", "rohan", null),
        ];
        var info = OpenMenu();

        // The tap on the menu's avatar opens the local player's profile, with 1 win in 4 games
        // shown as 25%.
        Host.Tap(MenuSceneLayout.PlayerAvatarName);
        Host.Seconds(0.3);
        Assert.Equal(("Asha", "4", "25%", "250"), (Host.TextOf(ProfileLayout.NameTextName), Host.TextOf(ProfileLayout.GamesPlayedName), Host.TextOf(ProfileLayout.WinRateName), Host.TextOf(ProfileLayout.ReferralName)));
        Assert.Same(GameArt.Avatars[2], Host.Find(ProfileLayout.AvatarName).GetRequiredBehaviour<PictureGraphic>().Picture);
        Assert.Equal((false, true, true), (Host.IsShown(ProfileLayout.AddFriendButtonName), Host.IsShown(ProfileLayout.EditButtonName), Host.IsShown(ProfileLayout.LogoutButtonName)));

        // A seat whose record has not arrived shows its name and the default picture, and no figures yet.
        info.ShowPlayerInfo(1);
        Assert.Equal(1, info.index);
        Assert.Equal(("Rohan", PlayerInfoController.Unknown, PlayerInfoController.Unknown), (Host.TextOf(ProfileLayout.NameTextName), Host.TextOf(ProfileLayout.GamesPlayedName), Host.TextOf(ProfileLayout.WinRateName)));
        Assert.Same(info.defaultAvatar, Host.Find(ProfileLayout.AvatarName).GetRequiredBehaviour<PictureGraphic>().Picture);
        Assert.Equal((true, false), (Host.IsShown(ProfileLayout.AddFriendButtonName), Host.IsShown(ProfileLayout.EditButtonName)));
        Assert.Contains("Player info 1", session.Logs.Lines);

        // Going back to seat 0 shows that nothing of the seat viewed before stays in the window.
        info.ShowPlayerInfo(0);
        Assert.Equal("Asha", Host.TextOf(ProfileLayout.NameTextName));
    }

    /// <summary>
    /// A social picture takes place 0 and moves the built-in avatars up by one, so stored index 3
    /// is marked at 4. The stored value "fb" marks place 0 when there is such a picture and nothing
    /// when there is none, which the rows write as -1.
    /// </summary>
    [Theory]
    [InlineData(false, "3", 3)]
    [InlineData(false, "fb", -1)]
    [InlineData(true, "fb", 0)]
    [InlineData(true, "3", 4)]
    public void The_editor_marks_the_stored_avatar_and_offers_the_social_picture_first_when_there_is_one(bool social, string stored, int green)
    {
        // A single pixel of four bytes is enough, since the picture is recognised by reference and
        // never looked at.
        var picture = Picture.FromPixels(1, 1, new byte[4], "social");
        Session.facebookAvatar = social ? picture : null;
        Session.myPlayerData = Record((MyPlayerData.AvatarIndexKey, stored));
        OpenMenu();
        OpenEditor();

        var choices = Choices();
        Assert.Equal(GameArt.Avatars.Count + (social ? 1 : 0), choices.Count);
        Assert.Equal(social, choices[0].picture.Picture == picture);
        // Collects the places whose frame has the chosen colour, so a second marked picture would
        // fail as surely as a missing one.
        Assert.Equal(green < 0 ? [] : [green], choices.Select((c, i) => (c, i)).Where(x => x.c.frame.Color == EditProfileController.Chosen).Select(x => x.i));
        Assert.All(choices.Where(c => c.frame.Color != EditProfileController.Chosen), c => Assert.Equal(EditProfileController.NotChosen, c.frame.Color));

        // A tap moves the mark.
        Host.Tap(choices[^1].GameObject);
        // The new mark must be the only one, which shows that the old one was removed.
        Assert.Equal([choices.Count - 1], choices.Select((c, i) => (c, i)).Where(x => x.c.frame.Color == EditProfileController.Chosen).Select(x => x.i));
    }

    /// <summary>
    /// In these rows -1 means that no avatar is tapped. No social picture is set, so the place
    /// tapped equals the index stored: place 7 is saved as "7".
    /// </summary>
    [Theory]
    [InlineData("Priya", 7, "Priya", "7")]
    [InlineData("  Priya  ", -1, "Priya", "2")] // nothing tapped: the stored avatar is saved again
    [InlineData("Asha", -1, "Asha", "2")] // nothing changed at all: both keys are written and the name reported all the same
    public async Task Saving_the_profile_writes_name_and_avatar_to_the_record_reports_the_name_and_shows_both_in_the_menu(string typed, int tapped, string name, string avatarIndex)
    {
        // The login must come before the menu opens, so that the editor starts from the stored
        // name and avatar.
        var id = await LogInAsync();
        OpenMenu();
        var menu = (InitMenuScript)Session.initMenuScript!;
        OpenEditor();
        Assert.Equal("Asha", Host.TextOf(ProfileLayout.EditorFieldName));
        if (tapped >= 0)
        {
            Host.Tap(Choices()[tapped].GameObject);
        }

        Host.Find(ProfileLayout.EditorFieldName).GetRequiredBehaviour<TextInput>().Text = typed;
        Host.Tap(ProfileLayout.EditorSaveName);

        // Checked before any waiting: the menu and the session take the new name and picture at
        // once, without the server's answer.
        Assert.Equal((name, name), (menu.playerName.Text, Session.nameMy));
        Assert.Same(GameArt.Avatars[int.Parse(avatarIndex)], menu.playerAvatar.Picture);
        Assert.Same(GameArt.Avatars[int.Parse(avatarIndex)], Session.avatarMy);
        // The name report and the record writes finish separately, so both are awaited. Reading
        // the server after just one of them could still find old data.
        Assert.True(await NetworkPump.UntilAsync(Host, () => session.Logs.Lines.Any(l => l.StartsWith("WWW ", StringComparison.Ordinal)) && Session.myPlayerData.PendingWrites == 0));
        Assert.Contains(session.Logs.Lines, l => l.StartsWith("WWW Result!: ", StringComparison.Ordinal));
        Assert.Contains("SAVE: AvatarIndex", session.Logs.Lines);
        Assert.Contains("SAVE: PlayerName", session.Logs.Lines);

        // The server is asked anew, and then its Players table as well, because the record and the
        // reported name are stored apart.
        var record = (await backend.GetUserDataAsync(id)).Value!;
        Assert.Equal((name, avatarIndex), (record[MyPlayerData.PlayerName].Value, record[MyPlayerData.AvatarIndexKey].Value));
        await using var db = await server.DbAsync();
        Assert.Equal(name, await db.Players.Where(p => p.PlayerId == id).Select(p => p.PlayerName).SingleAsync());

        // The editor slides away and the profile behind it shows the new name.
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(ProfileLayout.EditorName));
        Assert.Equal(name, Host.TextOf(ProfileLayout.NameTextName));
    }

    /// <summary>
    /// One row for each reason to refuse: nothing typed, a forbidden character, and 21 characters
    /// where 20 are allowed.
    /// </summary>
    [Theory]
    [InlineData("", NicknameRules.Empty)]
    [InlineData("Ra;j", NicknameRules.Forbidden)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", NicknameRules.TooLong)]
    public void A_name_that_cannot_be_a_nickname_is_not_saved(string typed, string warning)
    {
        Session.nameMy = "Asha";
        OpenMenu();
        OpenEditor();
        Host.Find(ProfileLayout.EditorFieldName).GetRequiredBehaviour<TextInput>().Text = typed;

        Host.Tap(ProfileLayout.EditorSaveName);

        Assert.Equal(warning, Host.TextOf(ProfileLayout.EditorWarningName));
        Assert.True(Host.IsShown(ProfileLayout.EditorName));
        Assert.Equal("Asha", Session.nameMy);
        // Each written key logs a line starting with "SAVE: ", so the absence of such lines shows
        // that no write was begun.
        Assert.DoesNotContain(session.Logs.Lines, l => l.StartsWith("SAVE: ", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_match_a_tap_on_another_seat_opens_his_profile_and_the_finish_window_shares_the_result()
    {
        Session.nameMy = "Asha";
        OfflinePlay.Start(Host.Loop, MyGameMode.Classic, 4, seed: 5);
        // The scene and its players appear over several frames, so the test runs the host until
        // they are there and does not count frames.
        Assert.True(Host.RunUntil(() => Host.Loop.Scenes.ActiveSceneName == SceneNames.GameScene && Host.Loop.Find("GameGUI") is not null));
        var match = Host.Find("GameGUI").GetRequiredBehaviour<GameGUIController>();
        Assert.True(Host.RunUntil(() => match.playerObjects.Count == 4));
        Host.Frames(2);

        // Seat slot 0 is the local player's own frame: it opens nothing.
        Host.Tap("Seat0");
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(ProfileLayout.WindowName));

        Host.Tap("Seat1");
        Host.Seconds(0.3);
        // The profile opened from this seat is expected to be that of the player whose id the
        // match holds as CurrentPlayerID. Single also fails if two players had the same id.
        var shown = match.playerObjects.Single(p => p.id == match.CurrentPlayerID);
        Assert.Equal(shown.name, Host.TextOf(ProfileLayout.NameTextName));
        Assert.Same(shown.avatar, Host.Find(ProfileLayout.AvatarName).GetRequiredBehaviour<PictureGraphic>().Picture);
        // Every other seat of a match against the computer is a bot: nobody to befriend, nobody to edit.
        Assert.Equal((false, false), (Host.IsShown(ProfileLayout.AddFriendButtonName), Host.IsShown(ProfileLayout.EditButtonName)));
        Host.Find(ProfileLayout.WindowName).GetRequiredBehaviour<PlayerInfoController>().Close();
        Host.Seconds(0.3);

        // The finish window is switched on directly, which spares playing the match to its end
        // just to reach the share button.
        match.GameFinishWindow.SetActive(true);
        Host.Tap(GameSceneLayout.FinishShareName);
        // Sharing must take exactly one screenshot and pass on that same file.
        var file = Assert.Single(Host.Recorder.Screenshots);
        Assert.Equal([file], Host.Recorder.Shared);
        Assert.Equal(0, Host.Loop.ErrorCount);
    }

    /// <summary>
    /// Builds a record from plain values. Numbers become text in the invariant culture, so the
    /// result does not depend on the machine's settings, and a key given twice throws.
    /// </summary>
    private static MyPlayerData Record(params (string Key, object Value)[] values) =>
        new(values.ToDictionary(v => v.Key, v => new UserDataRecord(Convert.ToString(v.Value, System.Globalization.CultureInfo.InvariantCulture)!, DateTimeOffset.UnixEpoch, UserDataPermission.Public)), false);

    /// <summary>
    /// The position in this list is the place number used by the tests. The list is read from the
    /// scene on each call, so the editor has to be there already.
    /// </summary>
    private List<ProfilePictureController> Choices() =>
        [.. Host.Find(ProfileLayout.EditorName).GetBehavioursInChildren<ProfilePictureController>()];

    /// <summary>
    /// Creates a new guest named Asha with avatar 2. Coins are taken out of the record before it is
    /// sent, and the session receives the record as the server returns it.
    /// </summary>
    private async Task<string> LogInAsync()
    {
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/" });
        backend = new GameBackendClient(http);
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        var record = MyPlayerData.InitialUserData(false);
        record.Remove(MyPlayerData.CoinsKey);
        record[MyPlayerData.AvatarIndexKey] = "2";
        record[MyPlayerData.PlayerName] = "Asha";
        Assert.True((await backend.UpdateUserDataAsync(record, UserDataPermission.Public)).Ok);
        var read = await backend.GetUserDataAsync(backend.PlayerId!);
        Session.Attach(Host.Loop, backend);
        Session.myPlayerData = new MyPlayerData(read.Value!, true);
        Session.nameMy = "Asha";
        return backend.PlayerId!;
    }

    /// <summary>
    /// The window is looked up among inactive objects too, because it is not open yet when the menu
    /// has just loaded.
    /// </summary>
    private PlayerInfoController OpenMenu()
    {
        Host.Loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
        return Host.Loop.FindIncludingInactive(ProfileLayout.WindowName)!.GetRequiredBehaviour<PlayerInfoController>();
    }

    /// <summary>
    /// Must follow OpenMenu. The edit button is offered only on the local player's own profile, so
    /// that is opened first, and each pause lets a window finish sliding in before the next tap.
    /// </summary>
    private void OpenEditor()
    {
        Host.Tap(MenuSceneLayout.PlayerAvatarName);
        Host.Seconds(0.3);
        Host.Tap(ProfileLayout.EditButtonName);
        Host.Seconds(0.3);
        Assert.True(Host.IsShown(ProfileLayout.EditorName));
    }
}
