using Kavarix.Engine.Hosting;
using Kavarix.Engine.Storage;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// One installation of the game without a window, against a real server: its own loop on the manual clock, its
/// own session, preferences and protected store in its folder, and the login scene's real backend, realtime and
/// chat clients. Several run side by side in one process (tests, the online simulator); every step of a device
/// runs inside its own session (<see cref="Enter"/>).
/// </summary>
public sealed class OnlineDevice : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> clients = [];
    private readonly Uri server;

    /// <param name="name">The device's name in logs and the record folder's name.</param>
    /// <param name="server">The server's base address.</param>
    /// <param name="folder">Where this device keeps its preferences and protected store.</param>
    /// <param name="records">Where this device writes its match records; null writes none.</param>
    public OnlineDevice(string name, Uri server, string folder, ILoggerFactory? loggerFactory = null, string? records = null)
    {
        Name = name;
        this.server = new Uri(server.ToString().TrimEnd('/') + "/");
        Folder = folder;
        RecordFolder = records;
        Host = new HeadlessHost(loggerFactory: loggerFactory);
        Host.Loop.CosmeticRandom = new Random(name.GetHashCode(StringComparison.Ordinal));
        Host.Loop.Preferences = new Preferences(Path.Combine(folder, "preferences.json"));
        Host.Loop.Secrets = new ProtectedStore(Path.Combine(folder, "protected"));
        Session = new GameManager();
        using (Enter())
        {
            var http = new HttpClient { BaseAddress = this.server, Timeout = TimeSpan.FromSeconds(30) };
            Session.Attach(Host.Loop, new GameBackendClient(http) { TitleId = StaticStrings.PlayFabTitleID });
        }
    }

    public string Name { get; }

    public string Folder { get; }

    public string? RecordFolder { get; }

    public HeadlessHost Host { get; }

    public GameManager Session { get; }

    /// <summary>The online hub once the login scene made it.</summary>
    public PlayFabManager? Hub => Session.playfabManager as PlayFabManager;

    /// <summary>The logged-in player's id (his nickname in rooms); empty before the login.</summary>
    public string PlayerId => Hub?.PlayFabId ?? "";

    public string Scene => Host.Loop.Scenes.ActiveSceneName ?? "";

    /// <summary>When set, the local seat of every match is played by the autopilot (die, then a highlighted pawn).</summary>
    public bool Autopilot { get; set; }

    /// <summary>The running match's controller, while the game scene is loaded.</summary>
    public GameGUIController? Match =>
        Scene == GameSceneLayout.SceneName ? Host.Loop.Find("GameGUI")?.GetBehaviour<GameGUIController>() : null;

    /// <summary>The running match's board, while the game scene is loaded.</summary>
    public LudoGameController? Board =>
        Scene == GameSceneLayout.SceneName ? Host.Loop.Find("GameSpecific")?.GetBehaviour<LudoGameController>() : null;

    /// <summary>Turns given in the current (or last) match.</summary>
    public int Turns { get; private set; }

    /// <summary>The hub sits in a room.</summary>
    public bool InRoom => Hub?.realtime.InRoom == true;

    /// <summary>The match's finish window is showing.</summary>
    public bool MatchOver => Match is { FinishWindowActive: true };

    /// <summary>Faults the loop caught in this device's frames.</summary>
    public int Errors => Host.Loop.ErrorCount;

    /// <summary>Makes this device's session the current one until disposed.</summary>
    public IDisposable Enter() => GameManager.Use(Session);

    /// <summary>Registers the scenes as the desktop program does and opens the login scene.</summary>
    public void Start()
    {
        var loop = Host.Loop;
        var services = new LoginServices(
            () => Track(new SignalRRealtimeClient(loop.Post, loop.LoggerFactory.CreateLogger<SignalRRealtimeClient>())),
            listener => Track(new SignalRChatClient(listener, server, loop.LoggerFactory.CreateLogger<SignalRChatClient>())),
            () => new RealtimeConnectionSettings { ServerAddress = server, AppId = StaticStrings.PhotonAppID, AppVersion = PlayFabManager.AppVersion });
        loop.Scenes.Register(SceneNames.LoginSplash, root => LoginSplashLayout.Build(root, services));
        MenuSceneLayout.Register(loop, () => new MenuSceneServices
        {
            Records = RecordFolder is { } folder ? new MatchRecordSettings(folder, null) : null,
        });
        loop.Scenes.SceneLoaded += scene =>
        {
            if (scene != GameSceneLayout.SceneName)
            {
                return;
            }

            Turns = 0;
            if (Match is { } match)
            {
                match.TurnGiven += _ => Turns++;
            }

            if (Autopilot)
            {
                // Taps as a person would, without a pause to think: the device clock is the only pace.
                loop.Scenes.ActiveSceneRoot?.CreateChild("Autopilot").AddBehaviour(new LocalAutopilot { ThinkSeconds = 0.2f });
            }
        };
        using (Enter())
        {
            loop.Scenes.LoadNow(SceneNames.LoginSplash);
            Host.Frame();
        }
    }

    /// <summary>Runs one frame of this device, moving its clock by <paramref name="seconds"/>.</summary>
    public void Frame(double seconds)
    {
        using (Enter())
        {
            Host.Frame(seconds);
        }
    }

    /// <summary>The guest button of the login choices can be pressed (the choices have finished appearing).</summary>
    public bool GuestLoginReady =>
        Scene == SceneNames.LoginSplash && Host.Loop.Find(LoginScreensLayout.GuestLoginButton)?.GetBehaviour<Button>() is { Interactable: true };

    /// <summary>Presses "Play as guest": the real login flow makes a guest account, connects and opens the menu.</summary>
    public void PressGuestLogin()
    {
        using (Enter())
        {
            Host.Tap(LoginScreensLayout.GuestLoginButton);
        }
    }

    public bool InMenu => Scene == SceneNames.MenuScene && Hub is { isInMaster: true, isInLobby: true };

    public void Do(Action<HeadlessHost> action)
    {
        using (Enter())
        {
            action(Host);
        }
    }

    /// <summary>
    /// Sits down at a table from the menu: the table screen's controller checks the stake and starts the search
    /// (public tables) or creates the room (<see cref="MyGameType.Private"/>), as its main button does.
    /// </summary>
    public void StartTable(MyGameMode mode, MyGameType type, int stake)
    {
        using (Enter())
        {
            Session.type = type;
            Session.JoinedByID = false;
            Session.mode = mode;
            Session.payoutCoins = stake;
            Session.GameScene = GameSceneLayout.SceneName;
            MenuBehaviour<GameConfigrationController>().startGame();
        }
    }

    /// <summary>Types <paramref name="code"/> into the join-by-code dialog and presses its join button.</summary>
    public void JoinByCode(string code)
    {
        using (Enter())
        {
            var dialog = MenuBehaviour<EnterPrivateCodeDialogController>();
            dialog.inputField.Text = code;
            dialog.JoinByRoomID();
        }
    }

    /// <summary>The private room's start button on the matching screen.</summary>
    public void StartPrivateMatch()
    {
        using (Enter())
        {
            (Session.controlAvatars as ControlAvatars)?.StartGamePrivate();
        }
    }

    /// <summary>Leaves a finished match through the finish window's button, back to the menu.</summary>
    public void LeaveMatch()
    {
        using (Enter())
        {
            Match?.LeaveGame(true);
        }
    }

    /// <summary>The newest match record this device wrote, or null.</summary>
    public string? LatestRecord() =>
        RecordFolder is { } folder && Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.jsonl").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            : null;

    private T MenuBehaviour<T>()
        where T : Engine.Objects.Behaviour =>
        Host.Loop.Scenes.ActiveSceneRoot?.GetBehavioursInChildren<T>(includeInactive: true).FirstOrDefault()
            ?? throw new InvalidOperationException($"{Name}: the menu has no {typeof(T).Name}.");

    /// <summary>Closes the device's network clients.</summary>
    public async ValueTask DisposeAsync()
    {
        // The scene's objects hear they are destroyed first, so a match in progress closes its record.
        using (Enter())
        {
            Host.Loop.Close();
        }

        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }

        clients.Clear();
    }

    private T Track<T>(T client)
        where T : IAsyncDisposable
    {
        clients.Add(client);
        return client;
    }
}
