/*
 * Puts one player's PlayFabManager on real SignalR clients against a test server, with its own
 * headless loop, session and hand-stepped clock. A test picks the stakes and seats with Table,
 * reaches the lobby with ConnectAsync, acts on the hub through Do and then steps frames with
 * UntilAsync until the network's answer shows. Screen and Flow stand at the hub's two outlets and
 * only write down the calls they get, so matchmaking can be checked without a match being loaded.
 */
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Game.Core;
using Kavarix.Game.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

/// <summary>One phone: its own headless loop and session, the online hub on the real clients, a recording matching screen and flow.</summary>
public sealed class OnlinePlayer : IAsyncDisposable
{
    private readonly SessionHost host;

    public OnlinePlayer(KavarixServer server, string playerId)
    {
        host = new SessionHost();
        Server = server;
        PlayerId = playerId;
        // The hub is built inside the scope so that whatever it does while being added finds this
        // player's session, not that of another player in the same test.
        using (Scope())
        {
            // Callbacks are handed to the loop's Post, which is why waiting for the network means
            // running frames.
            Realtime = new SignalRRealtimeClient(host.Host.Loop.Post);
            var hubObject = host.Host.Loop.CreateObject("PlayFabManager");
            // The hub creates its chat client itself through this factory, so DisposeAsync has to
            // fetch it from Hub.chatClient.
            Hub = hubObject.AddBehaviour(new PlayFabManager(
                Realtime,
                listener => new SignalRChatClient(listener, server.BaseAddress),
                new RealtimeConnectionSettings { ServerAddress = server.BaseAddress, AppVersion = PlayFabManager.AppVersion }));
            Hub.PlayFabId = playerId;
            Hub.matchmaking = Flow;
            // Two separate pictures let a test tell by reference which avatar index was used.
            Hub.avatarSprites = [Picture.FromPixels(1, 1, new byte[4], "avatar0"), Picture.FromPixels(1, 1, new byte[4], "avatar1")];
            Screen = host.Host.Loop.CreateObject("MatchingScreen").AddBehaviour(new RecordingMatchingScreen());
            Session.controlAvatars = Screen;
        }
    }

    public KavarixServer Server { get; }

    public string PlayerId { get; }

    public GameManager Session => host.Session;

    public RecordingBackend Backend => host.Backend;

    public SignalRRealtimeClient Realtime { get; }

    public PlayFabManager Hub { get; }

    public RecordingMatchingScreen Screen { get; }

    public RecordingFlow Flow { get; } = new();

    public string Log => host.Logs.AllText;

    /// <summary>This phone's game clock (manual: one frame per step of <see cref="UntilAsync"/>).</summary>
    public double GameTime => host.Host.Time.Now;

    public IDisposable Scope() => GameManager.Use(host.Session);

    /// <summary>
    /// The scope closes when the action returns, so wait for network results with UntilAsync
    /// afterwards.
    /// </summary>
    public void Do(Action<PlayFabManager> action)
    {
        using (Scope())
        {
            action(Hub);
        }
    }

    /// <summary>Runs this phone's frames (manual clock) until the condition holds.</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        // A frame runs before the first check, even if the condition already holds. Only this
        // player's clock moves, and the 2 ms pauses give the server at least ten real seconds
        // before the wait fails.
        for (var i = 0; i < 5000; i++)
        {
            using (Scope())
            {
                host.Host.Frame();
            }

            if (condition())
            {
                return;
            }

            await Task.Delay(2);
        }

        Assert.Fail(PlayerId + ": timed out waiting for " + what);
    }

    /// <summary>Logs in far enough for matchmaking: token, connection, lobby.</summary>
    public async Task ConnectAsync()
    {
        Do(h => h.OnPhotonAuthenticationSuccess(Server.RealtimeToken(PlayerId)));
        await UntilAsync(() => Hub.isInMaster && Hub.isInLobby, "the lobby");
    }

    /// <summary>
    /// Only FourPlayer requires four players; a Private table gets 2 here, although its room may
    /// hold more.
    /// </summary>
    public void Table(MyGameMode mode, MyGameType type, int stake)
    {
        Session.mode = mode;
        Session.type = type;
        Session.payoutCoins = stake;
        Session.requiredPlayers = type == MyGameType.FourPlayer ? 4 : 2;
    }

    /// <summary>
    /// The clients post into the host's loop, so the host goes last. A test may already have
    /// disposed Realtime itself.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Realtime.DisposeAsync();
        if (Hub.chatClient is SignalRChatClient chat)
        {
            await chat.DisposeAsync();
        }

        host.Dispose();
    }

    /// <summary>
    /// Arguments are joined with colons and a bool is written as True or False, as in
    /// "SetPrivateStartInteractable:True"; tests compare these exact texts.
    /// </summary>
    public sealed class RecordingMatchingScreen : Behaviour, IMatchingScreen
    {
        public List<string> Calls { get; } = [];

        public void updateRoomID(string roomName) => Calls.Add("updateRoomID:" + roomName);

        public void setCancelButton() => Calls.Add("setCancelButton");

        public void PlayerJoined(int index, string id) => Calls.Add("PlayerJoined:" + index + ":" + id);

        public void PlayerDisconnected(int index) => Calls.Add("PlayerDisconnected:" + index);

        public void ShowJoinFailed(string message) => Calls.Add("ShowJoinFailed:" + message);

        public void SetPrivateStartInteractable(bool interactable) => Calls.Add("SetPrivateStartInteractable:" + interactable);
    }

    public sealed class RecordingFlow : IMatchmakingFlow
    {
        public List<string> Calls { get; } = [];

        public void WaitForNewPlayer() => Calls.Add("WaitForNewPlayer");

        public void CancelStartGameWithBots() => Calls.Add("CancelStartGameWithBots");

        public void LoadGameScene() => Calls.Add("LoadGameScene");

        public void LoadBots() => Calls.Add("LoadBots");

        public void startRandomGame() => Calls.Add("startRandomGame");

        public void getPlayerDataRequest() => Calls.Add("getPlayerDataRequest");

        public void switchUser() => Calls.Add("switchUser");
    }
}
