using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Kavarix.Engine.Routines;
using Kavarix.Game.Accounts;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// Matchmaking on the hub: one search at a time and its cancel, the bot timer, seating bots, the start of the
/// match on every device, joining a private room by its code and closing a search from the menu.
/// </summary>
public sealed partial class PlayFabManager : IMatchmakingFlow
{
    /// <summary>The start delay: from the decision to start to loading the match scene.</summary>
    public const float StartDelay = 3.0f;

    /// <summary>The master seats bots this long after closing the room.</summary>
    public const float BotDelay = 3.0f;

    /// <summary>Wait before creating a room again after the server refused one for creating too many.</summary>
    public const float CreateBackOffSeconds = 6.0f;

    public const string GameFull = "Game full";
    public const string RoomClosed = "Room closed";
    public const string CancelTooLate = "An opponent has joined: the match goes on";

    private Routine? search;
    private bool searchCancelled;

    /// <summary>The game scene's sounds when a match starts here (the menu hands its own over).</summary>
    public GameSceneSounds gameSounds { get; set; } = GameSceneSounds.None;

    /// <summary>Where match records go when a match starts here; null writes none.</summary>
    public MatchRecordSettings? records { get; set; }

    /// <summary>Told when a code join found a room whose stake the player cannot pay (the menu shows its dialog).</summary>
    public event Action? NotEnoughCoins;

    /// <summary>Told when a code join found no room to join (its reason).</summary>
    public event Action<string>? CodeJoinFailed;

    /// <summary>Whether this phone is the master of its room.</summary>
    public bool IsMaster => realtime.InRoom && realtime.IsMasterClient;

    /// <summary>(Re)arms the bot timer, only on the master of a public room.</summary>
    public void WaitForNewPlayer()
    {
        if (!IsMaster || Session.type == MyGameType.Private)
        {
            return;
        }

        Log.LogInformation("START INVOKE");
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
    }

    public void CancelStartGameWithBots() => CancelInvoke(nameof(StartGameWithBots));

    /// <summary>Closes the room and starts the match after the start delay.</summary>
    public void StartGame()
    {
        CloseRoom();
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(startGameScene), StartDelay, startGameScene);
    }

    /// <summary>Starts only when the seats are still full (private rooms with whoever is there).</summary>
    public void startGameScene()
    {
        if (Session.currentPlayersCount < Session.requiredPlayers && Session.type != MyGameType.Private)
        {
            WaitForNewPlayer();
            return;
        }

        LoadGameScene();
        realtime.RaiseEvent(Session.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame, EventContent.None);
    }

    /// <summary>Loads the match scene once, on the room's client with this player's id and the room's name.</summary>
    public void LoadGameScene()
    {
        Session.GameScene = GameSceneLayout.SceneName;
        if (Session.gameSceneStarted)
        {
            return;
        }

        CancelInvoke(nameof(StartGameWithBots));
        var services = new GameSceneServices(realtime, PlayFabId, gameSounds)
        {
            RoomName = realtime.CurrentRoom?.Name ?? "room",
            RecordFolder = records?.Folder,
            KeepRecords = records?.KeepNewest,
        };
        GameSceneLayout.Register(Loop, () => services);
        Session.gameSceneStarted = true;
        Loop.Scenes.Load(Session.GameScene);
    }

    /// <summary>Abandons the room and goes back to the menu.</summary>
    public void CloseGame()
    {
        Loop.Preferences.SetInt("GamesPlayed", Loop.Preferences.GetInt("GamesPlayed", 1) + 1);
        CancelSearch();
        realtime.KeepAliveSeconds = (int)StaticStrings.photonDisconnectTimeoutLong;
        realtime.LeaveRoom();
        roomOwner = false;
        Session.roomOwner = false;
        Session.resetAllData();
        Loop.Scenes.Load(SceneNames.MenuScene);
    }

    public void FailedToFindPlayers() => Session.dialogFails?.SetActive(true);

    /// <summary>The bot timer fired: the master fills the empty seats.</summary>
    public void StartGameWithBots()
    {
        if (!IsMaster)
        {
            Log.LogInformation("Not Master client");
            return;
        }

        if (realtime.CurrentRoom is not { } room || room.PlayerCount >= Session.requiredPlayers)
        {
            return;
        }

        Log.LogInformation("Master Client");
        LoadBots();
    }

    /// <summary>The master closes the room and seats bots after a wait; another device seats the master's bots at once.</summary>
    public void LoadBots() => LoadBots(null);

    public void AddBots() => AddBots(null);

    /// <summary>Starts random matchmaking again (the login controller's entry when it exists).</summary>
    public void startRandomGame()
    {
        if (fbManager is { GameObject.IsDestroyed: false } manager)
        {
            manager.startRandomGame();
        }
        else
        {
            OpenMatchingScreen();
            Session.backButtonMatchPlayers?.SetActive(true);
            JoinRoomAndStartGame();
        }
    }

    /// <summary>Opens the matching screen through the menu's entry object, when it exists.</summary>
    public void OpenMatchingScreen()
    {
        if (Session.matchPlayerObject?.GetBehaviour<SetMyData>() is { } entry)
        {
            entry.MatchPlayer();
        }
    }

    /// <summary>Stops the search routines; a room joined after this is left at once.</summary>
    public void CancelSearch()
    {
        search?.Stop();
        search = null;
        searchCancelled = true;
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(startGameScene));
        CancelInvoke(nameof(AddBots));
    }

    /// <summary>
    /// Joins the private room named by <paramref name="code"/>. The room is not listed, so it is joined by name;
    /// its stake is read once inside and a player who cannot pay it leaves again.
    /// </summary>
    public void JoinByRoomID(string code)
    {
        invitedStake = null;
        Session.JoinedByID = true;
        Session.type = MyGameType.Private;
        Session.payoutCoins = 0;
        searchCancelled = false;
        realtime.JoinRoom(code);
    }

    /// <summary>A fresh 8-digit room code from the cryptographic source (it may begin with 0).</summary>
    public static string NewRoomCode() =>
        string.Concat(Enumerable.Range(0, 8).Select(_ => RandomNumberGenerator.GetInt32(0, 10).ToString(CultureInfo.InvariantCulture)));

    void IMatchmakingFlow.switchUser() => ReturnToLogin();

    /// <summary>The connection is gone: back to the login screen with the session reset (the login is remembered).</summary>
    public void ReturnToLogin()
    {
        realtime.RemoveCallbackTarget(this);
        realtime.RemoveEventListener(this);
        chatClient?.Disconnect();
        fbManager?.destroy();
        Session.avatarMy = null;
        Session.logged = false;
        Session.resetAllData();
        Session.playfabManager = null;
        Session.facebookManager = null;
        destroy();
        Loop.Scenes.Load(SceneNames.LoginSplash);
    }

    private void LoadBots(IReadOnlyList<BotSeat>? masterSeats)
    {
        Log.LogInformation("Close room - add bots");
        if (IsMaster)
        {
            CloseRoom();
            Invoke(nameof(AddBots), BotDelay, AddBots);
        }
        else
        {
            AddBots(masterSeats);
        }
    }

    // The master decides the bots (ids, names, pictures) and tells the room, so every device seats the same ones.
    private void AddBots(IReadOnlyList<BotSeat>? masterSeats)
    {
        Log.LogInformation("Add Bots with delay");
        if (realtime.CurrentRoom is { } room && room.PlayerCount >= Session.requiredPlayers)
        {
            return;
        }

        var seats = masterSeats ?? MasterBotSeats();
        if (masterSeats is null)
        {
            realtime.RaiseEvent(EnumPhoton.StartWithBots, EventContent.FromText(BotSeat.Join(seats)));
        }

        foreach (var bot in seats)
        {
            var slot = GetFirstFreeSlot();
            if (!string.IsNullOrEmpty(Session.opponentsIDs[slot]))
            {
                break;
            }

            Session.opponentsIDs[slot] = bot.Id;
            StartRoutine(BotPlayers.AddBot(Session, slot, bot, avatarSprites, (index, id) => MatchingScreen?.PlayerJoined(index, id)));
        }
    }

    internal List<BotSeat> MasterBotSeats()
    {
        var seats = new List<BotSeat>();
        for (var i = 0; i < Session.requiredPlayers - 1; i++)
        {
            if (string.IsNullOrEmpty(Session.opponentsIDs[i]))
            {
                var avatar = avatarSprites.Length > 1 ? Loop.CosmeticRandom.Next(0, avatarSprites.Length - 1) : 0;
                var taken = seats.Select(seat => Session.botsName[seat.NameIndex]).Concat(Session.opponentsNames);
                var name = BotPlayers.FreeNameIndex(Session.botsName, Loop.CosmeticRandom.Next(0, Session.botsName.Length), taken);
                seats.Add(new BotSeat(PlayerObject.BotMarker + i, name, avatar));
            }
        }

        return seats;
    }

    // One search at a time.
    private void StartSearch(IReadOnlyDictionary<string, RoomPropertyValue> expected)
    {
        search?.Stop();
        searchCancelled = false;
        search = StartRoutine(TryToJoinRandomRoom(expected));
    }

    private IEnumerator CreateAgainLater(float seconds, Action create)
    {
        yield return Wait.Seconds(seconds);
        if (!searchCancelled)
        {
            create();
        }
    }
}
