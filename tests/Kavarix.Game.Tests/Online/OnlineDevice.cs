using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Rules.Record;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

/// <summary>
/// One device playing online: its own headless loop, manual clock and session, the hub on the real network
/// clients, the real matching screen (its "menu"), the game scene the hub loads, an autopilot for its seat and a
/// match record folder of its own.
/// </summary>
public sealed class OnlineDevice : IAsyncDisposable
{
    private readonly SessionHost host;
    private readonly HttpClient? backendHttp;

    /// <param name="backend">The hosted backend the device logs in to; by default an in-memory one that knows the records it is given.</param>
    /// <param name="menu">Builds more of the menu scene beside the matching screen.</param>
    /// <param name="realtimeAddress">Where the room service is reached (a socket-cutting proxy, say); the server itself by default.</param>
    public OnlineDevice(KavarixServer server, string playerId, int coins = 1_000_000, IGameBackend? backend = null, Action<Engine.Objects.GameObject>? menu = null, HttpClient? backendHttp = null, Uri? realtimeAddress = null)
    {
        host = new SessionHost();
        Server = server;
        PlayerId = playerId;
        this.backendHttp = backendHttp;
        RecordFolder = Directory.CreateTempSubdirectory("kavarix-online-").FullName;
        using (Scope())
        {
            var loop = host.Host.Loop;
            if (backend is not null)
            {
                Session.Attach(loop, backend);
            }

            Realtime = new SignalRRealtimeClient(loop.Post);
            Hub = loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(
                Realtime,
                listener => new SignalRChatClient(listener, server.BaseAddress),
                new RealtimeConnectionSettings { ServerAddress = realtimeAddress ?? server.BaseAddress, AppVersion = PlayFabManager.AppVersion }));
            Hub.PlayFabId = playerId;
            Hub.avatarSprites = [.. GameArt.Avatars];
            Hub.records = new MatchRecordSettings(RecordFolder, null);
            Session.nameMy = playerId;
            // The hub reads the own record when it connects.
            Backend.Put(playerId, (MyPlayerData.CoinsKey, coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            loop.Scenes.Register(SceneNames.MenuScene, root =>
            {
                MatchingScreenLayout.Build(root, MenuSceneServices.Headless);
                menu?.Invoke(root);
            });
            loop.Scenes.SceneLoaded += name =>
            {
                if (name == GameSceneLayout.SceneName)
                {
                    loop.Scenes.ActiveSceneRoot?.CreateChild("Autopilot").AddBehaviour<LocalAutopilot>();
                }
            };
            loop.Scenes.LoadNow(SceneNames.MenuScene);
        }
    }

    /// <summary>
    /// A device of a real account on the server's own hosted backend (its friends list, its record with
    /// <paramref name="name"/>, its ledger balance of <paramref name="coins"/>).
    /// </summary>
    public static async Task<OnlineDevice> WithAccountAsync(KavarixServer server, string name, int coins = 1_000_000, Action<Engine.Objects.GameObject>? menu = null)
    {
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        var backend = new GameBackendClient(http);
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        Assert.True(login.Ok, login.Error?.Code);
        var record = new Dictionary<string, string> { ["LoggedType"] = "Guest", [MyPlayerData.PlayerName] = name, [MyPlayerData.AvatarIndexKey] = "1" };
        Assert.True((await backend.UpdateUserDataAsync(record, UserDataPermission.Public)).Ok);
        await server.SetBalanceAsync(login.Value!.PlayerId, coins);
        var device = new OnlineDevice(server, login.Value.PlayerId, coins, backend, menu, http);
        device.Session.nameMy = name;
        return device;
    }

    public KavarixServer Server { get; }

    public string PlayerId { get; }

    public string RecordFolder { get; }

    public GameManager Session => host.Session;

    public RecordingBackend Backend => host.Backend;

    public SignalRRealtimeClient Realtime { get; }

    public PlayFabManager Hub { get; }

    public string Log => host.Logs.AllText;

    public double GameTime => host.Host.Time.Now;

    public int Errors => host.Host.Loop.ErrorCount;

    public Engine.GameLoop Loop => host.Host.Loop;

    public IReadOnlyList<string> Toasts => host.Host.Recorder.Toasts;

    public bool InGame => host.Host.Loop.Scenes.ActiveSceneName == GameSceneLayout.SceneName && Match is not null;

    public GameGUIController? Match =>
        host.Host.Loop.Find("GameGUI")?.GetBehaviour<GameGUIController>();

    public IDisposable Scope() => GameManager.Use(host.Session);

    public void Do(Action<PlayFabManager> action)
    {
        using (Scope())
        {
            action(Hub);
        }
    }

    /// <summary>One frame of <paramref name="seconds"/> of game time (0 delivers the network's answers without moving the clock).</summary>
    public void Frame(double seconds)
    {
        using (Scope())
        {
            host.Host.Frame(seconds);
        }
    }

    /// <summary>Knows the other players' records, as the backend would answer them.</summary>
    public void Knows(params string[] players)
    {
        foreach (var id in players.Where(p => p != PlayerId))
        {
            Backend.Put(id, ("LoggedType", "Guest"), ("PlayerName", id), ("AvatarIndex", "1"));
        }
    }

    /// <summary>Logs in far enough for matchmaking: token, connection, lobby.</summary>
    public async Task ConnectAsync()
    {
        Do(h => h.OnPhotonAuthenticationSuccess(Server.RealtimeToken(PlayerId)));
        await OnlineTable.RunAsync([this], () => Hub.isInMaster && Hub.isInLobby, "the lobby", step: 0);
    }

    /// <summary>Chooses a table the way the table screen leaves the session.</summary>
    public void Table(MyGameMode mode, MyGameType type, int stake)
    {
        Session.mode = mode;
        Session.type = type;
        Session.payoutCoins = stake;
    }

    /// <summary>
    /// This device's match record turn by turn, each turn's happenings sorted, without times (each device's own)
    /// and without "home" lines: a person's pawn is counted home only on his own device, the others learn of his
    /// finish from his event. Within a turn a replaying device may write a joint's second arrival around the finish,
    /// and the mover's own device may write it after the next turn has begun (the finish hands the turn on at once):
    /// an arrival of a seat whose turn it is not belongs to the turn before.
    /// </summary>
    public IReadOnlyList<string> RecordTurns() => RecordTurns(MatchRecordReader.Read(Assert.Single(Directory.GetFiles(RecordFolder, "*.jsonl"))));

    /// <summary>A match record turn by turn, as <see cref="RecordTurns()"/> gives this device's.</summary>
    public static IReadOnlyList<string> RecordTurns(MatchRecordFile record)
    {
        var turns = new List<List<string>>();
        int? turnSeat = null;
        foreach (var line in record.Lines.Where(l => l.Type != "home"))
        {
            if (line.Type == "turn" || turns.Count == 0)
            {
                turns.Add([]);
                turnSeat = line.Seat;
            }

            var straggler = line.Type == "arrive" && line.Seat != turnSeat && turns.Count > 1;
            turns[straggler ? ^2 : ^1].Add((line with { T = 0 }).ToString());
        }

        return [.. turns.Select(t => string.Join(" | ", t.Order(StringComparer.Ordinal)))];
    }

    /// <summary>
    /// A match record turn by turn as every device of the match writes it: without the "timeout" lines, which only the
    /// timed-out seat's own device writes (and the room's referee, also for a seat it kept while its device was away).
    /// </summary>
    public static IReadOnlyList<string> SharedTurns(MatchRecordFile record) =>
        RecordTurns(record with { Lines = [.. record.Lines.Where(l => l.Type != "timeout")] });

    /// <summary>This device's match record as <see cref="SharedTurns(MatchRecordFile)"/> gives it.</summary>
    public IReadOnlyList<string> SharedTurns() => SharedTurns(MatchRecordReader.Read(Assert.Single(Directory.GetFiles(RecordFolder, "*.jsonl"))));

    public async ValueTask DisposeAsync()
    {
        await Realtime.DisposeAsync();
        if (Hub.chatClient is SignalRChatClient chat)
        {
            await chat.DisposeAsync();
        }

        host.Dispose();
        backendHttp?.Dispose();
        Directory.Delete(RecordFolder, recursive: true);
    }
}
