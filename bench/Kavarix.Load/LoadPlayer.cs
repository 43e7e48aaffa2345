using System.Diagnostics;
using System.Globalization;
using Kavarix.Services.Realtime;

namespace Kavarix.Load;

/// <summary>
/// One simulated player on the real client library. Its notifications are serialized by a lock, as a
/// game's main loop would serialize them.
/// </summary>
public sealed class LoadPlayer : IRealtimeCallbacks, IRealtimeEventListener
{
    public const string MatchKey = "ClassicFourPlayer100";

    /// <summary>Each sender's first events warm the relay path up (code compiled on first use); their latency is not counted.</summary>
    public const int WarmUpEvents = 2;

    private readonly object gate = new();
    private readonly LoadStats stats;
    private readonly FailureLog failures = new();
    private readonly Dictionary<int, int> lastSeqBySender = [];
    private TaskCompletionSource<bool>? step;
    private int seq;

    public LoadPlayer(string id, int serverIndex, LoadStats stats)
    {
        Id = id;
        ServerIndex = serverIndex;
        this.stats = stats;
        Client = new SignalRRealtimeClient(Post, failures);
        Client.AddCallbackTarget(this);
        Client.AddEventListener(this);
    }

    public string Id { get; }

    /// <summary>The server process this player is connected to; events carry it to tell cross-process deliveries.</summary>
    public int ServerIndex { get; }

    public SignalRRealtimeClient Client { get; }

    public int Sent => seq;

    /// <summary>Players in his room as he last heard, read after the run: nobody comes or goes during it, and late notices have arrived by then.</summary>
    public int RoomView { get; private set; }

    public async Task ConnectAsync(Uri server, string token)
    {
        var connected = Begin();
        lock (gate)
        {
            Client.AuthValues = new RealtimeAuthentication(Id).AddAuthParameter(RealtimeAuthentication.TokenParameter, token);
            Client.NickName = Id;
            Client.KeepAliveSeconds = 17;
            Client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = server, AppVersion = "1.4" });
        }

        if (!await connected)
        {
            throw new InvalidOperationException(Id + " could not connect: " + (failures.Last ?? "no reason given"));
        }

        var lobby = Begin();
        lock (gate)
        {
            Client.JoinLobby();
        }

        await lobby;
    }

    /// <summary>The game's matchmaking: a random join, and a new room when none is free.</summary>
    public async Task FindRoomAsync()
    {
        var joined = Begin();
        lock (gate)
        {
            Client.JoinRandomRoom(new Dictionary<string, RoomPropertyValue> { ["m"] = MatchKey });
        }

        if (await joined)
        {
            return;
        }

        var created = Begin();
        lock (gate)
        {
            Client.CreateRoom(null, new RoomOptions
            {
                MaxPlayers = 4,
                CustomRoomPropertiesForLobby = ["m", "v"],
                CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["m"] = MatchKey, ["fp"] = 0 },
            });
        }

        if (!await created)
        {
            throw new InvalidOperationException(Id + " could not create a room: " + (failures.Last ?? "no reason given"));
        }
    }

    public void ReadRoomView()
    {
        lock (gate)
        {
            RoomView = Client.CurrentRoom?.PlayerCount ?? 0;
        }
    }

    public void SendOne()
    {
        lock (gate)
        {
            var n = ++seq;
            Client.RaiseEvent(50, EventContent.FromText(string.Create(CultureInfo.InvariantCulture, $"{n};{Stopwatch.GetTimestamp()};{ServerIndex}")));
        }
    }

    public void OnConnectedToMaster() => step?.TrySetResult(true);

    public void OnJoinedLobby() => step?.TrySetResult(true);

    public void OnJoinedRoom()
    {
        lock (gate)
        {
            // The master closes and hides a full room, as the game does.
            if (Client.IsMasterClient && Client.CurrentRoom!.PlayerCount == 4)
            {
                Client.SetRoomOpen(false);
                Client.SetRoomVisible(false);
            }
        }

        step?.TrySetResult(true);
    }

    public void OnPlayerEnteredRoom(RealtimePlayer newPlayer)
    {
        lock (gate)
        {
            if (Client.IsMasterClient && Client.CurrentRoom!.PlayerCount == 4)
            {
                Client.SetRoomOpen(false);
                Client.SetRoomVisible(false);
            }
        }
    }

    public void OnJoinRandomFailed(RealtimeErrorCode code, string message) => step?.TrySetResult(false);

    public void OnCreateRoomFailed(RealtimeErrorCode code, string message) => step?.TrySetResult(false);

    public void OnDisconnected(DisconnectCause cause)
    {
        if (step?.TrySetResult(false) != true)
        {
            Interlocked.Increment(ref stats.Disconnects);
        }
    }

    public void OnEvent(RealtimeEvent realtimeEvent)
    {
        var now = Stopwatch.GetTimestamp();
        var text = realtimeEvent.Content.TextValue!;
        var split = text.IndexOf(';', StringComparison.Ordinal);
        var last = text.LastIndexOf(';');
        var n = int.Parse(text.AsSpan(0, split), CultureInfo.InvariantCulture);
        var sentAt = long.Parse(text.AsSpan(split + 1, last - split - 1), CultureInfo.InvariantCulture);
        var cross = int.Parse(text.AsSpan(last + 1), CultureInfo.InvariantCulture) != ServerIndex;
        if (n > WarmUpEvents)
        {
            var milliseconds = (now - sentAt) * 1000.0 / Stopwatch.Frequency;
            stats.Latency.Record(milliseconds);
            if (cross)
            {
                stats.CrossLatency.Record(milliseconds);
            }
        }

        Interlocked.Increment(ref stats.Received);
        if (cross)
        {
            Interlocked.Increment(ref stats.CrossReceived);
        }

        lastSeqBySender.TryGetValue(realtimeEvent.SenderActor, out var previous);
        if (n <= previous)
        {
            Interlocked.Increment(ref stats.Reordered);
        }

        lastSeqBySender[realtimeEvent.SenderActor] = Math.Max(n, previous);
    }

    private Task<bool> Begin()
    {
        var next = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        step = next;
        return next.Task;
    }

    private void Post(Action action)
    {
        lock (gate)
        {
            action();
        }
    }
}
