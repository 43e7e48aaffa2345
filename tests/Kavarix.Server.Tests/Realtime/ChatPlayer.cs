/*
 * Drives one chat client for a test and writes its callbacks as lines of text into a log. A timer
 * posts the client's Service call to the loop, and the test's own actions and waits go through
 * that same loop. Tests act with Do, then wait with Until for the line they expect.
 */
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>One chat user on the real client, its notifications handed over by <see cref="IChatClient.Service"/> on a test loop.</summary>
public sealed class ChatPlayer : IChatClientListener, IAsyncDisposable
{
    private readonly Timer frames;

    private ChatPlayer(Uri address, string userId)
    {
        UserId = userId;
        // The client has to exist before the timer does, because the first tick is due at once and
        // reads Client.
        Client = new SignalRChatClient(this, address);

        // The game calls Service every frame on its main loop; so does this loop, sixty times a second.
        frames = new Timer(_ => Loop.Post(Client.Service), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(16));
    }

    public string UserId { get; }

    public TestMainLoop Loop { get; } = new();

    public SignalRChatClient Client { get; }

    public List<string> Log { get; } = [];

    /// <summary>
    /// Without a token, one is issued for the user and the call waits for the connection. A token
    /// passed in turns that wait off, so a test can connect with one it expects to be refused.
    /// </summary>
    public static Task<ChatPlayer> ConnectAsync(ServerHost server, string userId, string? token = null) =>
        ConnectToAsync(server.Address, userId, token ?? server.Tokens.IssueRealtimeToken(userId), waitUntilConnected: token is null);

    public static async Task<ChatPlayer> ConnectToAsync(Uri address, string userId, string token, bool waitUntilConnected)
    {
        var player = new ChatPlayer(address, userId);
        var auth = new RealtimeAuthentication(userId)
            .AddAuthParameter(RealtimeAuthentication.UserNameParameter, userId)
            .AddAuthParameter(RealtimeAuthentication.TokenParameter, token);
        await player.Loop.Run(() => player.Client.Connect("chat", "1.4", auth));
        if (waitUntilConnected)
        {
            await player.Until(() => player.Log.Contains("Connected"), "chat connected");
        }

        return player;
    }

    public Task Until(Func<bool> condition, string what) => Loop.Until(condition, UserId + ": " + what);

    public Task Do(Action<SignalRChatClient> action) => Loop.Run(() => action(Client));

    public void OnConnected() => Log.Add("Connected");

    public void OnDisconnected(ChatDisconnectCause cause) => Log.Add("Disconnected:" + cause);

    /// <summary>
    /// Two channels with different results would be logged as "Subscribed:a,b=True,False".
    /// </summary>
    public void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) =>
        Log.Add("Subscribed:" + string.Join(",", channels) + "=" + string.Join(",", results));

    public void OnPrivateMessage(string sender, string message, string channelName) => Log.Add("Private:" + sender + ":" + message);

    public void OnStatusUpdate(string user, int status, bool gotMessage, string? message) => Log.Add("Status:" + user + ":" + status);

    public void OnOperationFailed(string operation, string message) => Log.Add("Failed:" + operation);

    public async ValueTask DisposeAsync()
    {
        // The timer goes first: its DisposeAsync waits for running callbacks, so no tick can post
        // to the loop once the client and the loop are disposed.
        await frames.DisposeAsync();
        await Client.DisposeAsync();
        Loop.Dispose();
    }
}
