using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Online;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Menu;

/// <summary>
/// The main menu: the player's name, picture and coins, the sound switch, the stakes and commission from the
/// operator backend, play against the computer, the nickname, linking the account, rating, the web pages and
/// switching the user. The widgets come from the layout.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    public const string GuestPlayerNameKey = "GuestPlayerName";
    public const string GameRatedKey = "GameRated";
    public const string LoggedTypeKey = LoginStore.LoggedTypeKey;
    public const string ScreenshotFileName = "TestScreenshot.png";

    public MenuSceneServices services = MenuSceneServices.Headless;

    public TextGraphic playerName = null!;
    public PictureGraphic playerAvatar = null!;
    public GameObject FacebookLinkButton = null!;
    public TextGraphic FacebookLinkReward = null!;
    public GameObject menuCanvas = null!;
    public GameObject gameTitle = null!;
    public MenuDialog changeDialog = null!;
    public TextInput inputNewName = null!;
    public TextGraphic tooShortText = null!;
    public MenuDialog offlineDialog = null!;

    /// <summary>The four-seat choice of the game against the computer.</summary>
    public GameObject FourPlayerMenuButton = null!;
    public Switch soundSwitch = null!;
    public TextGraphic soundStateText = null!;
    public GameObject rateButton = null!;

    /// <summary>The menu's tiles in reading order; hidden ones give their place to the next.</summary>
    public GameObject[] tiles = [];

    /// <summary>Places tiles in the grid (the layout's arrangement).</summary>
    public Action<IReadOnlyList<GameObject>>? arrangeTiles;

    public string termsUrl = "";
    public string privacyUrl = "";

    private GameManager Session => GameManager.Instance;

    private Microsoft.Extensions.Logging.ILogger Log => Loop.Log;

    /// <summary>The logged-in player's backend id (the hub's, or the backend's while no hub runs).</summary>
    public string PlayerId =>
        Session.playfabManager is PlayFabManager { PlayFabId.Length: > 0 } hub ? hub.PlayFabId : Session.backend?.PlayerId ?? "";

    public bool SoundOn => Loop.Preferences.GetInt(StaticStrings.SoundsKey, 0) == 0;

    /// <summary>Sets the game type for a seat count choice: 0 two players, 1 four players; anything else changes nothing.</summary>
    public void SetNoOfPlayers(int index)
    {
        if (index == 0)
        {
            Session.type = MyGameType.TwoPlayer;
        }
        else if (index == 1)
        {
            Session.type = MyGameType.FourPlayer;
        }
    }

    public void showOfflineDialog() => offlineDialog.Show();

    /// <summary>Opens the friends list, fetched anew each time.</summary>
    public void showFacebookFriends()
    {
        if (Session.facebookFriendsMenu is Social.FacebookFriendsMenu menu)
        {
            FriendsLayout.Open(menu);
        }
    }

    /// <summary>A game against the computer on this device with the chosen rules and seats; no coins are at stake.</summary>
    public void playOffline()
    {
        var session = Session;
        session.offlineMode = true;
        session.roomOwner = true;
        var id = PlayerId.Length > 0 ? PlayerId : MatchSimulator.LocalPlayerId;
        var records = services.Records;
        var sounds = services.GameSounds;
        GameSceneLayout.Register(Loop, () => new GameSceneServices(new OfflineRealtimeClient { NickName = id }, id, sounds)
        {
            RecordFolder = records?.Folder,
            KeepRecords = records?.KeepNewest,
        });
        BotPlayers.PlayofflineMode(Loop, session, GameArt.Avatars);
    }

    public void showChangeDialog()
    {
        inputNewName.Text = Session.nameMy ?? "";
        tooShortText.GameObject.SetActive(false);
        changeDialog.Show();
        inputNewName.Focus();
    }

    public void hideChangeDialog() => changeDialog.Hide();

    /// <summary>Checks the typed nickname; a good one becomes the player's name on the backend, then here.</summary>
    public void changeUserName()
    {
        Log.Line("Change Nickname");
        var typed = inputNewName.Text;
        // The installation's test-coins text asks the server for coins and renames nobody.
        if (TestCoinGrant.TryGrant(Session, PlayerId, typed))
        {
            changeDialog.Hide();
            return;
        }

        var name = NicknameRules.Check(typed, out var problem);
        if (name is null)
        {
            tooShortText.Text = problem!;
            tooShortText.GameObject.SetActive(true);
            return;
        }

        tooShortText.GameObject.SetActive(false);
        changeDialog.Hide();
        var id = PlayerId;
        // The display name stays the player id (names are not unique); the chosen name lives in the record.
        BackendCalls.Run(Session, backend => backend.UpdateDisplayNameAsync(id), renamed =>
        {
            if (!renamed.Ok)
            {
                Log.Line("Title Display name updated error: " + renamed.Error?.Code);
                return;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.PlayerName] = name };
            BackendCalls.Run(Session, backend => backend.UpdateUserDataAsync(values, UserDataPermission.Public), written =>
            {
                if (!written.Ok)
                {
                    Log.Line("Data updated error " + written.Error?.Message);
                    return;
                }

                Log.Line("Data updated successfull ");
                Log.Line("Title Display name updated successfully");
                NameChanged(id, name);
            });
        });
    }

    /// <summary>Starts linking this account to the social network; the link credits its reward and hides the button.</summary>
    public void LinkToFacebook()
    {
        if (Session.facebookManager is FacebookManager login)
        {
            login.FBLinkAccount();
        }
        else
        {
            Log.Line("Linking is not offered here");
        }
    }

    /// <summary>The rating action: remembers it and opens the game's page.</summary>
    public void QuitApp()
    {
        Loop.Preferences.SetInt(GameRatedKey, 1);
        Loop.Preferences.Save();
        Loop.Platform.StoreLink.Open(StaticStrings.storeUrl);
    }

    public void TakeScreenshot()
    {
        if (services.DataFolder is { } folder)
        {
            Loop.Platform.Screenshots.Capture(Path.Combine(folder, ScreenshotFileName));
        }
    }

    public void openTermsDialog() => OpenPage(termsUrl);

    public void openPrivacyDialog() => OpenPage(privacyUrl);

    /// <summary>Logs the player out completely and goes back to the login screen (the hub warns a guest first).</summary>
    public void switchUser()
    {
        if (Session.playfabManager is PlayFabManager hub)
        {
            hub.switchUser();
            return;
        }

        // No hub (a menu opened without logging in): forget what this device remembers all the same.
        var session = Session;
        Log.Line("Switch user");
        session.facebookManager?.GameObject.Destroy();
        session.connectionLost?.GameObject.Destroy();
        session.playfabManager = null;
        session.facebookManager = null;
        session.connectionLost = null;
        session.avatarMy = null;
        new LoginStore(Loop).ForgetAll();
        session.resetAllData();
        Loop.Platform.Notifications.ClearAll();
        Loop.Scenes.Load(SceneNames.LoginSplash);
    }

    public void SetSound(bool on)
    {
        Loop.Preferences.SetInt(StaticStrings.SoundsKey, on ? 0 : 1);
        Loop.Preferences.Save();
        ApplySound();
        PlayBackgroundMusic();
    }

    /// <summary>The menu's loop plays while the sound switch is on.</summary>
    public void StopBackgroundMusic() => Loop.Platform.Audio.StopMusic();

    public void PlayBackgroundMusic()
    {
        var audio = Loop.Platform.Audio;
        if (Loop.Preferences.GetInt(StaticStrings.MusicKey, 0) == 0 && services.Music is { } music)
        {
            audio.PlayMusic(music);
        }
        else
        {
            audio.StopMusic();
        }
    }

    protected override void Created()
    {
        var session = Session;
        ApplySound();
        FacebookLinkReward.Text = "+ " + StaticStrings.CoinsForLinkToFacebook;
        FourPlayerMenuButton.SetActive(StaticStrings.isFourPlayerModeEnabled);

        session.FacebookLinkButton = FacebookLinkButton;
        session.myAvatarGameObject = playerAvatar.GameObject;
        session.myNameGameObject = playerName.GameObject;
        session.initMenuScript = this;
        session.type = MyGameType.TwoPlayer;

        playerName.Text = session.nameMy is { Length: > 0 } known ? known : "Guest";
        FacebookLinkButton.SetActive(Loop.Preferences.GetString(LoggedTypeKey) != LoginStore.Facebook);
        // A login that ran before the picture holder existed left no avatar: the record names it.
        session.avatarMy ??= RecordAvatar(session);
        playerAvatar.Picture = session.avatarMy;
        rateButton.SetActive(StaticStrings.storeUrl.Length > 0);
        termsUrl = StaticStrings.termsUrl;
        privacyUrl = StaticStrings.privacyUrl;
        ArrangeTiles();
        soundSwitch.ValueChanged += SetSound;
        if (session.playfabManager is PlayFabManager linking)
        {
            linking.SocialLinkFinished += LinkFinished;
        }

        StakeTables.RequestBidValues(Loop, this);
        StakeTables.RequestPayoutCommision(Loop, this);
    }

    protected override void Shown()
    {
        ShowSoundSwitch();
        PlayBackgroundMusic();
    }

    /// <summary>The sound tile shows the stored switch (the settings window changes it too).</summary>
    public void ShowSoundSwitch()
    {
        soundSwitch.SetWithoutNotify(SoundOn);
        ShowSoundState();
    }

    protected override void Destroyed()
    {
        Loop.Platform.Audio.StopMusic();
        if (Session.playfabManager is PlayFabManager linking)
        {
            linking.SocialLinkFinished -= LinkFinished;
        }
    }

    /// <summary>Lays out the tiles that are shown; the link tile leaves once the account is linked.</summary>
    public void ArrangeTiles() => arrangeTiles?.Invoke([.. tiles.Where(t => t.ActiveSelf)]);

    /// <summary>A linked account shows its social name and picture, and its tile gives way.</summary>
    private void LinkFinished(bool ok, string message)
    {
        if (!ok)
        {
            return;
        }

        var session = Session;
        playerName.Text = session.nameMy is { Length: > 0 } name ? name : playerName.Text;
        if (session.facebookAvatar is { } social)
        {
            session.avatarMy = social;
            playerAvatar.Picture = social;
        }

        FacebookLinkButton.SetActive(false);
        ArrangeTiles();
    }

    private void NameChanged(string id, string name)
    {
        var session = Session;
        Loop.Preferences.SetString(GuestPlayerNameKey, name);
        Loop.Preferences.Save();
        session.nameMy = name;
        if (session.myPlayerData.data is { } record && record.TryGetValue(MyPlayerData.PlayerName, out var entry))
        {
            record[MyPlayerData.PlayerName] = entry with { Value = name };
        }

        playerName.Text = name;
        OperatorRequests.SendLogged(Loop, "update-users-name.php", [("playfab_id", id), ("player_name", name)]);
        Loop.Platform.Notifications.Toast("Nickname saved");
    }

    private void OpenPage(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var page) && (page.Scheme == Uri.UriSchemeHttps || page.Scheme == Uri.UriSchemeHttp))
        {
            Loop.Platform.WebView.Open(page);
        }
        else
        {
            Log.Line("No web page to open");
        }
    }

    private void ApplySound()
    {
        Loop.Platform.Audio.Muted = !SoundOn;
        ShowSoundState();
    }

    private void ShowSoundState()
    {
        if (soundStateText is not null)
        {
            soundStateText.Text = SoundOn ? "On" : "Off";
        }
    }

    /// <summary>The picture the record names: the social one for "fb", else a built-in one (the first for an unknown index).</summary>
    private static Engine.Media.Picture RecordAvatar(GameManager session)
    {
        var index = session.myPlayerData.GetAvatarIndex();
        var avatars = GameArt.Avatars;
        if (index == MyPlayerData.SocialAvatar)
        {
            return session.facebookAvatar ?? avatars[0];
        }

        return int.TryParse(index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < avatars.Count
            ? avatars[i]
            : avatars[0];
    }
}
