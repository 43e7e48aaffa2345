/*
 * Joins a SignalRRealtimeClient to a TestMainLoop of its own, so that a test can drive one player
 * and wait for what he is told. The client posts its work to the loop, and the callbacks fill Log,
 * Events, Failures, Disconnected and Replay. Do, Read and Until run their delegates on that same
 * thread, which is why the lists have no locks. ConnectAsync and ConnectToAsync create players;
 * ReconnectAsync takes an existing one to a new connection and keeps his records.
 */
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>One player: the real client library on its own main loop, recording what it is told.</summary>
public sealed class TestPlayer : IRealtimeCallbacks, IRealtimeEventListener, IAsyncDisposable
{
    private readonly Timer frames;

    private TestPlayer(string userId)
    {
        UserId = userId;

        // Frames, as a game has them: waits are looked at again on every one, as the game reads its state every frame.
        frames = new Timer(_ => Loop.Post(() => { }), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));
        // Loop is set by its property initializer, which runs before this constructor body, so its
        // Post can be handed over here and used by the timer.
        Client = new SignalRRealtimeClient(Loop.Post);
        // Registered before any connect call, so that the first notifications are recorded too.
        Client.AddCallbackTarget(this);
        Client.AddEventListener(this);
    }

    public string UserId { get; }

    public TestMainLoop Loop { get; } = new();

    public SignalRRealtimeClient Client { get; }

    /// <summary>Notifications in the order they came, read on the loop.</summary>
    public List<string> Log { get; } = [];

    /// <summary>
    /// Kept apart from Log, so the order between an event and a notification is not recorded.
    /// </summary>
    public List<RealtimeEvent> Events { get; } = [];

    /// <summary>
    /// Each entry begins with what failed, then the code; failed joins and rejoins add the server's
    /// message, as in "JoinRoomFailed:code:message".
    /// </summary>
    public List<string> Failures { get; } = [];

    /// <summary>
    /// Null until a disconnect is reported. ReconnectAsync sets it back to null, so a value seen
    /// after that belongs to the new connection.
    /// </summary>
    public DisconnectCause? Disconnected { get; private set; }

    /// <summary>The match events the room sent with the last rejoin.</summary>
    public IReadOnlyList<ReplayedEvent>? Replay { get; private set; }

    /// <summary>Connects with a token of its own; with a given token it only starts connecting, which may be refused.</summary>
    public static Task<TestPlayer> ConnectAsync(ServerHost server, string userId, string? token = null, bool joinLobby = true) =>
        ConnectToAsync(server.Address, userId, token ?? server.Tokens.IssueRealtimeToken(userId), waitUntilConnected: token is null, joinLobby);

    /// <summary>
    /// Without waitUntilConnected it returns as soon as connecting has begun, and joinLobby has no
    /// effect; the test then waits for success or refusal itself.
    /// </summary>
    public static async Task<TestPlayer> ConnectToAsync(Uri address, string userId, string token, bool waitUntilConnected, bool joinLobby)
    {
        var player = new TestPlayer(userId);
        // The client is set up on the loop, where its callbacks run too, and the credentials must
        // be in place before ConnectUsingSettings.
        await player.Loop.Run(() =>
        {
            player.Client.AuthValues = new RealtimeAuthentication(userId)
                .AddAuthParameter(RealtimeAuthentication.UserNameParameter, userId)
                .AddAuthParameter(RealtimeAuthentication.TokenParameter, token);
            // Callbacks log nicknames, so using the user id here lets tests look for "Entered:"
            // followed by the id.
            player.Client.NickName = userId;
            player.Client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = address, AppVersion = "1.4" });
        });
        if (waitUntilConnected)
        {
            // The lobby can be asked for only once the client is ready, hence two waits in this
            // order.
            await player.Until(() => player.Client.IsConnectedAndReady, "connected");
            if (joinLobby)
            {
                await player.Loop.Run(() => player.Client.JoinLobby());
                await player.Until(() => player.Client.InLobby, "in lobby");
            }
        }

        return player;
    }

    /// <summary>Connects again on a new connection, as a device does after it lost its connection.</summary>
    public async Task ReconnectAsync(Uri address, string token)
    {
        await Loop.Run(() =>
        {
            // Cleared before the new attempt starts; clearing it later could wipe out a disconnect
            // of the new connection.
            Disconnected = null;
            Client.AuthValues = new RealtimeAuthentication(UserId)
                .AddAuthParameter(RealtimeAuthentication.UserNameParameter, UserId)
                .AddAuthParameter(RealtimeAuthentication.TokenParameter, token);
            Client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = address, AppVersion = "1.4" });
        });
        await Until(() => Client.IsConnectedAndReady, "connected again");
    }

    /// <summary>
    /// The user id goes in front so that a timeout in a test with several players names the one who
    /// was waiting.
    /// </summary>
    public Task Until(Func<bool> condition, string what) => Loop.Until(condition, UserId + ": " + what);

    /// <summary>
    /// Completes when the call has returned on the loop, not when the server has answered; follow
    /// it with Until or JoinedAsync for the result.
    /// </summary>
    public Task Do(Action<SignalRRealtimeClient> action) => Loop.Run(() => action(Client));

    /// <summary>
    /// The value is taken between two loop actions, so it does not show a callback's work half
    /// done.
    /// </summary>
    public Task<T> Read<T>(Func<SignalRRealtimeClient, T> read) => Loop.Run(() => read(Client));

    public async Task JoinedAsync() => await Until(() => Client.InRoom, "in a room");

    public void OnConnectedToMaster() => Log.Add("ConnectedToMaster");

    public void OnJoinedLobby() => Log.Add("JoinedLobby");

    public void OnCreatedRoom() => Log.Add("CreatedRoom");

    public void OnJoinedRoom() => Log.Add("JoinedRoom");

    public void OnCreateRoomFailed(RealtimeErrorCode code, string message) => Failures.Add("CreateRoomFailed:" + code);

    public void OnJoinRoomFailed(RealtimeErrorCode code, string message) => Failures.Add("JoinRoomFailed:" + code + ":" + message);

    public void OnJoinRandomFailed(RealtimeErrorCode code, string message) => Failures.Add("JoinRandomFailed:" + code);

    public void OnPlayerEnteredRoom(RealtimePlayer newPlayer) => Log.Add("Entered:" + newPlayer.NickName);

    public void OnPlayerLeftRoom(RealtimePlayer otherPlayer) => Log.Add("Left:" + otherPlayer.NickName);

    public void OnMasterClientSwitched(RealtimePlayer newMasterClient) => Log.Add("Master:" + newMasterClient.NickName);

    public void OnLeftRoom() => Log.Add("LeftRoom");

    public void OnDisconnected(DisconnectCause cause) => Disconnected = cause;

    public void OnPlayerReconnecting(RealtimePlayer player) => Log.Add("Reconnecting:" + player.NickName);

    public void OnPlayerReturned(RealtimePlayer player) => Log.Add("Returned:" + player.NickName);

    public void OnRejoinedRoom(IReadOnlyList<ReplayedEvent> matchEvents)
    {
        // The loop checks its waits only after the whole action has run, so a test waiting for
        // "Rejoined" finds Replay already set.
        Log.Add("Rejoined");
        Replay = matchEvents;
    }

    public void OnRejoinFailed(RealtimeErrorCode code, string message) => Failures.Add("RejoinFailed:" + code + ":" + message);

    public void OnOperationFailed(string operation, RealtimeErrorCode code, string message) => Failures.Add(operation + ":" + code);

    public void OnEvent(RealtimeEvent realtimeEvent) => Events.Add(realtimeEvent);

    public async ValueTask DisposeAsync()
    {
        // The timer goes first, and its disposal waits for a running tick: a frame posted after
        // Loop.Dispose would throw, because the queue takes no more actions. The client goes
        // before the loop because it posts there as well.
        await frames.DisposeAsync();
        await Client.DisposeAsync();
        Loop.Dispose();
    }
}
