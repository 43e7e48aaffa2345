/*
 * Drives the menu's settings window through a headless host and checks what its switches store,
 * how its animation steps, when Escape quits and how the legal texts are fetched. A test seeds
 * preferences or notifications first, loads the menu with OpenMenu, usually goes on with
 * OpenSettings, then acts through toggles, taps or key presses. Results are read back from the
 * preferences, the recorder, the log lines and the shown texts. The legal test alone uses the
 * server fixture and replaces the static settings, which Dispose sets back to their defaults.
 */
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Input;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Layout;
using Kavarix.Game.Menu;
using Kavarix.Game.Tests.Support;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The menu's settings window and legal texts, headless; the legal texts come from the real server.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class SettingsWindowTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    /// <summary>
    /// Six switches stand against the five entries of Keys because sound and music share SoundsKey.
    /// The colour shapes switch is left out: it starts off and stores 1 for on, the reverse of
    /// these.
    /// </summary>
    private static readonly string[] SwitchNames =
    [
        SettingsLayout.SoundsName, SettingsLayout.MusicName, SettingsLayout.NotificationsName,
        SettingsLayout.VibrationsName, SettingsLayout.FriendsRequestsName, SettingsLayout.PrivateRoomRequestsName,
    ];

    private static readonly string[] Keys =
    [
        StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey,
        StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey,
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no stored value carries over
    /// from one case to the next; the null row below depends on that.
    /// </summary>
    private readonly SessionHost session = new();

    private HeadlessHost Host => session.Host;

    /// <summary>
    /// The settings are static and outlive the test, so the defaults go back in for whichever test
    /// runs next.
    /// </summary>
    public void Dispose() => StaticStrings.Apply(new GameSettings());

    /// <summary>
    /// Off is the exact value 1, not just any non-zero one: 2 and -1 still show on, as do 0 and a
    /// missing key.
    /// </summary>
    [Theory]
    [InlineData(null, "on")]
    [InlineData(0, "on")]
    [InlineData(1, "off")]
    [InlineData(2, "on")]
    [InlineData(-1, "on")]
    public void Only_a_stored_1_shows_a_switch_off(int? stored, string shown)
    {
        foreach (var key in Keys)
        {
            // A null row writes nothing, which keeps a missing key apart from a stored 0; the last
            // check then expects the key to be missing still.
            if (stored is { } value)
            {
                Host.Loop.Preferences.SetInt(key, value);
            }
        }

        OpenMenu();
        OpenSettings();

        Assert.All(SwitchNames, name => Assert.Equal(shown, Host.TextOf(name)));
        // Showing what is stored changes nothing.
        Assert.All(Keys, key => Assert.Equal(stored, Host.Loop.Preferences.HasKey(key) ? (int?)Host.Loop.Preferences.GetInt(key) : null));
    }

    [Fact]
    public void Sound_and_music_share_one_stored_value_and_the_last_change_decides_both()
    {
        // A track is passed in so that the recorder has music to report and its stopping can be
        // seen.
        OpenMenu(new MenuSceneServices { Music = GameSounds.MenuMusic });
        OpenSettings();
        Assert.Equal(GameSounds.MenuMusic.Name, Host.Recorder.MusicPlaying);

        Host.Toggle(SettingsLayout.MusicName);
        Assert.Equal((1, (string?)null), (Host.Loop.Preferences.GetInt("EnableSounds"), Host.Recorder.MusicPlaying));
        Assert.Contains("MUSIC KEY IS : 1", session.Logs.Lines);
        // The menu's sound tile shows the shared value at once.
        Assert.Equal("off", Host.TextOf(MenuSceneLayout.SoundSwitchName));

        // The open sound switch did not follow the music switch and still showed on, so this
        // toggle turns it off and writes 1 over the 1 already there.
        Host.Toggle(SettingsLayout.SoundsName);
        Assert.Equal("off", Host.TextOf(SettingsLayout.SoundsName));
        Assert.Equal((1, true), (Host.Loop.Preferences.GetInt("EnableSounds"), Host.Recorder.Muted));
        Host.Toggle(SettingsLayout.SoundsName);
        Assert.Equal((0, false), (Host.Loop.Preferences.GetInt("EnableSounds"), Host.Recorder.Muted));

        // The music switch was last set to off, but on reopening both switches take the shared 0
        // and show on.
        CloseSettings();
        OpenSettings();
        Assert.Equal(("on", "on"), (Host.TextOf(SettingsLayout.SoundsName), Host.TextOf(SettingsLayout.MusicName)));
        Assert.Equal("on", Host.TextOf(MenuSceneLayout.SoundSwitchName));
    }

    [Fact]
    public void Switching_notifications_off_cancels_the_spin_reminder_at_once_and_on_again_schedules_nothing()
    {
        // Two reminders are scheduled so that the second serves as a control: it has to survive,
        // which shows that the switch does not clear the whole schedule.
        Host.Loop.Platform.Notifications.Schedule(FortuneWheelManager.NotificationId, "Kavarix", "spin", TimeSpan.FromHours(2));
        Host.Loop.Platform.Notifications.Schedule("other", "Kavarix", "something else", TimeSpan.FromHours(2));
        OpenMenu();
        OpenSettings();

        Host.Toggle(SettingsLayout.NotificationsName);
        Assert.Equal(1, Host.Loop.Preferences.GetInt(StaticStrings.NotificationsKey));
        Assert.Equal(["other"], Host.Recorder.ScheduledNotifications.Keys);
        Assert.Contains("Clear notifications!", session.Logs.Lines);

        Host.Toggle(SettingsLayout.NotificationsName);
        Assert.Equal(0, Host.Loop.Preferences.GetInt(StaticStrings.NotificationsKey));
        Assert.Equal(["other"], Host.Recorder.ScheduledNotifications.Keys);
    }

    [Theory]
    [InlineData(SettingsLayout.VibrationsName, StaticStrings.VibrationsKey)]
    [InlineData(SettingsLayout.FriendsRequestsName, StaticStrings.FriendsRequestesKey)]
    [InlineData(SettingsLayout.PrivateRoomRequestsName, StaticStrings.PrivateRoomKey)]
    public void The_other_switches_store_the_inverse_of_what_they_show_and_touch_nothing_else(string name, string key)
    {
        OpenMenu();
        OpenSettings();
        // The mute state is taken as a baseline before the toggles. SoundsKey can be checked for
        // absence because this test stores nothing under it, and opening the window writes no
        // switch keys.
        var muted = Host.Recorder.Muted;

        Host.Toggle(name);
        Assert.Equal(1, Host.Loop.Preferences.GetInt(key));
        Host.Toggle(name);
        Assert.Equal(0, Host.Loop.Preferences.GetInt(key));
        Assert.Equal((muted, false), (Host.Recorder.Muted, Host.Loop.Preferences.HasKey(StaticStrings.SoundsKey)));
    }

    // The colour shapes start off and are stored as shown (1 on), and the next opening shows what was stored.
    [Fact]
    public void The_colour_shapes_switch_starts_off_and_stores_what_it_shows()
    {
        OpenMenu();
        OpenSettings();
        Assert.Equal("off", Host.TextOf(SettingsLayout.ColourShapesName));

        Host.Toggle(SettingsLayout.ColourShapesName);
        Assert.True(ColourShapes.IsOn(Host.Loop.Preferences));
        CloseSettings();
        OpenSettings();
        Assert.Equal("on", Host.TextOf(SettingsLayout.ColourShapesName));
        Host.Toggle(SettingsLayout.ColourShapesName);
        Assert.Equal(0, Host.Loop.Preferences.GetInt(ColourShapes.PreferenceKey));
    }

    [Fact]
    public void The_window_pops_its_button_then_grows_from_half_size_and_shrinks_away()
    {
        OpenMenu();
        var button = Host.Find(SettingsLayout.ButtonName);
        // The card is not active until the window opens, so the lookup has to include inactive
        // objects.
        var window = Host.Loop.FindIncludingInactive(SettingsLayout.WindowName + "Card")!;
        var pressed = new List<float> { button.Scale.X };
        var grown = new List<float>();
        // Clicking the behaviour directly spends no frame, so the next sample shows the step taken
        // inside the click itself: 0.75. With the sample before the click and the twelve frames
        // after it, that makes the 14 values expected below.
        button.GetRequiredBehaviour<Engine.Widgets.Button>().Click();
        pressed.Add(button.Scale.X);
        for (var frame = 0; frame < 12; frame++)
        {
            Host.Frame();
            pressed.Add(button.Scale.X);
            // Sampling starts with the first frame in which the card is active, so the first entry
            // is the size at which it appears, 0.5.
            if (window.ActiveInHierarchy)
            {
                grown.Add(window.Scale.X);
            }
        }

        // One step a frame: the button is back at 1 when the window starts to grow, and both stay put after.
        Assert.Equal([1, 0.75f, 0, 0.25f, 0.5f, 0.75f, 1, 1, 1, 1, 1, 1, 1, 1], pressed);
        Assert.Equal([0.5f, 0.75f, 1], grown.Take(3));
        Assert.All(grown.Skip(3), scale => Assert.Equal(1, scale));

        var shrunk = new List<float> { window.Scale.X };
        // The shrinking also takes its first step within the call: 0.75 is read before any frame
        // has run, 0.5 after one frame, and the second frame hides the card and ends the loop. The
        // limit of 6 keeps a card that never hides from looping forever.
        ScalerAnimationHandler.Instance(Host.Loop)!.DeScale(window);
        for (var frame = 0; frame < 6 && window.ActiveInHierarchy; frame++)
        {
            shrunk.Add(window.Scale.X);
            Host.Frame();
        }

        Assert.Equal([1, 0.75f, 0.5f], shrunk);
        Assert.Equal((0f, false), (window.Scale.X, Host.IsShown(SettingsLayout.WindowName)));
    }

    [Fact]
    public void Escape_quits_from_the_bare_menu_only()
    {
        OpenMenu();
        OpenSettings();
        // Escape is tried with the settings open, then with the name dialog open, and last on the
        // bare menu, so both refusals are checked before a quit is requested.
        Host.Press(Key.Escape);
        Assert.False(Host.Loop.QuitRequested);
        CloseSettings();

        Host.Tap(MenuSceneLayout.NicknameButtonName);
        Host.Seconds(0.3);
        Host.Press(Key.Escape);
        Assert.False(Host.Loop.QuitRequested);
        Host.Find(MenuSceneLayout.NameDialogName).GetRequiredBehaviour<MenuDialog>().Hide();
        Host.Seconds(0.3);

        Host.Press(Key.Escape);
        Assert.True(Host.Loop.QuitRequested);
    }

    [Theory]
    [InlineData(SettingsLayout.PrivacyButtonName, LegalLayout.PrivacyTextName, "privacy-policy")]
    [InlineData(SettingsLayout.TermsButtonName, LegalLayout.TermsTextName, "terms-conditions")]
    public async Task A_legal_window_shows_the_servers_text_once_and_an_error_when_it_cannot_be_had(string button, string textName, string kind)
    {
        const string LegalId = "5F2A9C07B31E4D86";
        var admin = server.BaseAddress + "admin/";
        // The page name is appended straight to BaseUrl, so the address has to end with a slash,
        // as the logged url below shows.
        StaticStrings.Apply(new GameSettings { BaseUrl = admin, LegalPagesPlayerId = LegalId });
        string expected;
        await using (var db = await server.DbAsync())
        {
            // SingleAsync throws unless the database holds exactly one text of this kind, so a
            // missing seed fails here and not as a timeout further down.
            expected = await db.LegalTexts.Where(t => t.Kind == kind).Select(t => t.Text).SingleAsync();
        }

        OpenMenu();
        OpenSettings();
        Host.Tap(button);
        // The reply comes over a real connection, so the test waits for the text to appear instead
        // of counting frames.
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.TextOf(textName) == expected));
        Assert.Contains("Full Url to control : " + admin + kind + ".php?player_id=" + LegalId, session.Logs.Lines);

        // Closing and opening again asks nothing more.
        Host.Tap(LegalWindowOf(button) + "Close");
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(LegalWindowOf(button)));
        Host.Tap(button);
        Host.Seconds(0.3);
        // Each request logs its url, so a single such line after two openings means that the
        // second one reused the text.
        Assert.Single(session.Logs.Lines, l => l.StartsWith("Full Url to control : ", StringComparison.Ordinal));

        // A server that does not answer leaves a message, not an empty page.
        StaticStrings.Apply(new GameSettings { BaseUrl = "http://127.0.0.1:9/admin/", LegalPagesPlayerId = LegalId });
        // Loading the menu again gives a window that has no text yet; reopening the earlier one
        // would have shown the text it kept.
        OpenMenu();
        OpenSettings();
        Host.Tap(button);
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.TextOf(textName) == LegalTextWindow.Failed));
    }

    /// <summary>
    /// Maps a legal button to its window; any name other than the privacy button's yields the terms
    /// window.
    /// </summary>
    private static string LegalWindowOf(string button) =>
        button == SettingsLayout.PrivacyButtonName ? LegalLayout.PrivacyName : LegalLayout.TermsName;

    /// <summary>
    /// Registers the scenes, loads the menu and runs two frames before a test touches it. The legal
    /// test calls this twice on one host, so registering a scene again has to stay possible.
    /// </summary>
    private void OpenMenu(MenuSceneServices? services = null)
    {
        Host.Loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        MenuSceneLayout.Register(Host.Loop, () => services ?? MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
    }

    /// <summary>
    /// Waits 0.3 seconds for the button's pop and the card's growth, since the card does not appear
    /// in the frame of the tap.
    /// </summary>
    private void OpenSettings()
    {
        Host.Tap(SettingsLayout.ButtonName);
        Host.Seconds(0.3);
        Assert.True(Host.IsShown(SettingsLayout.WindowName + "Card"));
    }

    /// <summary>
    /// The window stays shown while it shrinks, so the check for hidden has to come after the wait.
    /// </summary>
    private void CloseSettings()
    {
        Host.Tap(SettingsLayout.WindowName + "Close");
        Host.Seconds(0.3);
        Assert.False(Host.IsShown(SettingsLayout.WindowName));
    }
}
