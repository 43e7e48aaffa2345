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

    public OnlineDevice(KavarixServer server, string playerId, int coins = 1_000_000)
    {
        host = new SessionHost();
        Server = server;
        PlayerId = playerId;
        RecordFolder = Directory.CreateTempSubdirectory("kavarix-online-").FullName;
        using (Scope())
        {
            var loop = host.Host.Loop;
            Realtime = new SignalRRealtimeClient(loop.Post);
            Hub = loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(
                Realtime,
                listener => new SignalRChatClient(listener, server.BaseAddress),
                new RealtimeConnectionSettings { ServerAddress = server.BaseAddress, AppVersion = PlayFabManager.AppVersion }));
            Hub.PlayFabId = playerId;
            Hub.avatarSprites = [.. GameArt.Avatars];
            Hub.records = new MatchRecordSettings(RecordFolder, null);
            Session.nameMy = playerId;
            // The hub reads the own record when it connects.
            Backend.Put(playerId, (MyPlayerData.CoinsKey, coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            loop.Scenes.Register(SceneNames.MenuScene, root => MatchingScreenLayout.Build(root, MenuSceneServices.Headless));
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
    /// finish from his event. Within a turn a replaying device may write a joint's second arrival around the finish.
    /// </summary>
    public IReadOnlyList<string> RecordTurns() => RecordTurns(MatchRecordReader.Read(Assert.Single(Directory.GetFiles(RecordFolder, "*.jsonl"))));

    /// <summary>A match record turn by turn, as <see cref="RecordTurns()"/> gives this device's.</summary>
    public static IReadOnlyList<string> RecordTurns(MatchRecordFile record)
    {
        var turns = new List<List<string>>();
        foreach (var line in record.Lines.Where(l => l.Type != "home"))
        {
            if (line.Type == "turn" || turns.Count == 0)
            {
                turns.Add([]);
            }

            turns[^1].Add((line with { T = 0 }).ToString());
        }

        return [.. turns.Select(t => string.Join(" | ", t.Order(StringComparer.Ordinal)))];
    }

    public async ValueTask DisposeAsync()
    {
        await Realtime.DisposeAsync();
        if (Hub.chatClient is SignalRChatClient chat)
        {
            await chat.DisposeAsync();
        }

        host.Dispose();
        Directory.Delete(RecordFolder, recursive: true);
    }
}
