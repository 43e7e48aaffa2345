/*
 * Holds one hub connection and a main-loop copy of the lobby and room state the game reads.
 * ConnectUsingSettings builds the hub and greets the server; after that, requests go out through
 * Send, Invoke or Enter. Answers and server pushes come back through Post, which drops work
 * belonging to an earlier connection. The answer to an entering call reports only refusals: the
 * room itself is set up by the Joined or Rejoined notice. A room must be left, and the leave
 * answered, before another is entered. Lost and Disconnect clear the state but keep the room's
 * name for RejoinRoom.
 */
using System.Net;
using System.Runtime.CompilerServices;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Services.Realtime;

/// <summary>
/// The room service client over SignalR with MessagePack. Network work runs on the thread pool; every
/// state change and notification is handed to the game's main loop through <c>postToMainLoop</c>, so the
/// game reads the state and gets its callbacks on its own thread without locks.
/// </summary>
public sealed class SignalRRealtimeClient : IRealtimeClient, IAsyncDisposable
{
    /// <summary>
    /// The age a fetched player count must pass before a read of CountOfPlayers starts another
    /// fetch.
    /// </summary>
    private static readonly TimeSpan CountRefresh = TimeSpan.FromSeconds(2);

    private readonly Action<Action> post;
    private readonly ILogger logger;
    private readonly TimeProvider time;
    private readonly List<IRealtimeCallbacks> callbacks = [];
    private readonly List<IRealtimeEventListener> listeners = [];
    private readonly Dictionary<string, RoomPropertyValue> emptyProperties = [];

    private HubConnection? connection;
    /// <summary>
    /// Raised by connecting, Disconnect, Lost and DisposeAsync. Work posted under an older number
    /// is dropped by Post, so a late answer from a former connection cannot change the state of the
    /// next.
    /// </summary>
    private int generation;
    private ITimer? pingTimer;
    /// <summary>
    /// Messages sent since the last ping tick. The main loop adds to it and the timer's thread
    /// clears it, hence the Interlocked calls.
    /// </summary>
    private int sentSinceTick;
    private bool connected;
    private bool inLobby;
    /// <summary>
    /// True from LeaveRoom until Left runs. The room object is still held in that time, but the
    /// public properties already read as outside a room.
    /// </summary>
    private bool leaving;
    /// <summary>
    /// Set by CreateRoom or a Created notice and consumed by Joined, which then raises
    /// OnCreatedRoom.
    /// </summary>
    private bool createdPending;
    /// <summary>
    /// Not cleared by Reset, so the game can pass it to RejoinRoom after reconnecting. Entering a
    /// room, a clean leave or a SeatNotKept answer clears it.
    /// </summary>
    private string? lostRoomName;
    /// <summary>
    /// Compared with the room id in incoming events and notices, so a late message from a room
    /// already left is not applied to the next one.
    /// </summary>
    private int roomId;
    private int localActor;
    private RealtimeRoom? room;
    /// <summary>
    /// Replaced by a new list on a change, not edited in place, so a list handed out through
    /// PlayerListOthers does not change while a caller loops over it.
    /// </summary>
    private List<RealtimePlayer> others = [];
    private IReadOnlyList<RoomListing> roomList = [];
    private int countOfPlayers;
    private long countFetchedAt;
    private bool countFetching;
    private string nickName = "";
    private int keepAliveSeconds = RealtimeLimits.DefaultKeepAliveSeconds;

    public SignalRRealtimeClient(Action<Action> postToMainLoop, ILogger? logger = null, TimeProvider? time = null)
    {
        post = postToMainLoop;
        this.logger = logger ?? NullLogger.Instance;
        this.time = time ?? TimeProvider.System;
    }

    public bool IsConnectedAndReady => connected;

    /// <summary>
    /// The room is checked too because the answer to JoinLobby sets the flag even if a room was
    /// joined in the meantime.
    /// </summary>
    public bool InLobby => inLobby && room is null;

    public bool InRoom => room is not null && !leaving;

    public bool IsMasterClient => InRoom && room!.MasterClientId == localActor;

    public RealtimeRoom? CurrentRoom => InRoom ? room : null;

    /// <summary>
    /// Built anew on each read; outside a room the actor number is 0.
    /// </summary>
    public RealtimePlayer LocalPlayer => new(InRoom ? localActor : 0, nickName);

    public IReadOnlyList<RealtimePlayer> PlayerListOthers => InRoom ? others : [];

    public IReadOnlyList<RoomListing> RoomList => roomList;

    public string? LostRoomName => lostRoomName;

    public int CountOfPlayers
    {
        // Returns the last known count at once and starts a refresh in the background if that
        // count is too old. With a count fetched 3 seconds ago the caller still gets the old
        // number, and a later read gets the new one. countFetching limits this to one request at a
        // time.
        get
        {
            if (connected && !countFetching && time.GetElapsedTime(countFetchedAt) > CountRefresh)
            {
                countFetching = true;
                var hub = connection!;
                var mine = generation;
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var count = await hub.InvokeAsync<int>(RealtimeWire.GetPlayerCount);
                        Post(mine, () => countOfPlayers = count);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        logger.LogDebug("Player count not available: {Message}", e.Message);
                    }
                    finally
                    {
                        // Uses the raw post without the generation check: if this were dropped
                        // after a reconnect, countFetching would stay true and no count would be
                        // fetched again. The time is stamped after a failure as well, so a failing
                        // request is not repeated on each read.
                        post(() =>
                        {
                            countFetching = false;
                            countFetchedAt = time.GetTimestamp();
                        });
                    }
                });
            }

            return countOfPlayers;
        }
    }

    public string NickName
    {
        get => nickName;
        set
        {
            // Null becomes an empty name. A name set before ConnectUsingSettings goes out with the
            // greeting, so it is sent separately only once connected.
            nickName = value ?? "";
            if (connected)
            {
                Send(RealtimeWire.SetNickName, nickName);
            }
        }
    }

    public RealtimeAuthentication? AuthValues { get; set; }

    public int KeepAliveSeconds
    {
        get => keepAliveSeconds;
        set
        {
            // Out-of-range values are pulled to the nearest limit: 0 becomes 1 and 5000 becomes
            // 3600. When connected, the ping timer is restarted because its period is derived from
            // this value.
            keepAliveSeconds = Math.Clamp(value, RealtimeLimits.MinKeepAliveSeconds, RealtimeLimits.MaxKeepAliveSeconds);
            if (connected)
            {
                Send(RealtimeWire.SetKeepAlive, keepAliveSeconds);
                StartPinging();
            }
        }
    }

    /// <summary>
    /// True means only that an attempt has started; its outcome arrives as OnConnectedToMaster or
    /// OnDisconnected. A second call during an attempt or a connection returns false without a
    /// callback, while missing authentication also raises OnDisconnected.
    /// </summary>
    public bool ConnectUsingSettings(RealtimeConnectionSettings settings)
    {
        if (connection is not null)
        {
            logger.LogWarning("Realtime connect ignored: already connecting or connected");
            return false;
        }

        var auth = AuthValues;
        if (auth?.Token is not { Length: > 0 } token || string.IsNullOrEmpty(auth.UserId))
        {
            logger.LogWarning("Realtime connect without authentication values");
            Post(generation, () => Notify(c => c.OnDisconnected(DisconnectCause.InvalidAuthentication)));
            return false;
        }

        var mine = ++generation;
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(settings.ServerAddress, RealtimeWire.HubPath), HttpTransportType.WebSockets, options =>
            {
                // Skipping negotiation works only when WebSockets is the sole transport, as it is
                // set above.
                options.SkipNegotiation = true;
                options.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol()
            .Build();
        // The handlers are registered before StartAsync so that a message pushed early finds its
        // handler. They run off the main loop and therefore only post.
        hub.On<WireEvent>(RealtimeWire.OnEvent, e => Post(mine, () => ReceiveEvent(e)));
        hub.On<WireRoomNotice>(RealtimeWire.OnRoomNotice, n => Post(mine, () => ReceiveNotice(n)));
        hub.On<WireRoomListing[]>(RealtimeWire.OnRoomList, l => Post(mine, () => ReceiveRoomList(l)));
        hub.On<string, int, string>(RealtimeWire.OnFailed, (operation, code, message) => Post(mine, () => Failed(operation, (RealtimeErrorCode)code, message)));
        // Until the greeting is answered the task below reports how the connection ended: a refused greeting is
        // followed at once by the server closing the connection, and that close must not overtake the refusal.
        var greeted = new StrongBox<bool>();
        hub.Closed += _ =>
        {
            if (Volatile.Read(ref greeted.Value))
            {
                Post(mine, () => Lost(DisconnectCause.ConnectionLost));
            }

            return Task.CompletedTask;
        };
        // Set before the start has finished, so that another connect call is refused while this
        // one is under way.
        connection = hub;

        // Copied here on the main loop, because the task below runs on the thread pool while the
        // game may change these fields.
        var userId = auth.UserId;
        var name = nickName.Length > 0 ? nickName : userId;
        var keepAlive = keepAliveSeconds;
        _ = Task.Run(async () =>
        {
            try
            {
                await hub.StartAsync();
                var hello = await hub.InvokeAsync<WireResult>(RealtimeWire.Hello, userId, name, settings.AppVersion, keepAlive);
                if (hello.Code != 0)
                {
                    logger.LogWarning("Realtime service refused the connection: {Message}", hello.Message);
                    Post(mine, () => Lost(DisconnectCause.InvalidAuthentication));
                    // Disposed here as well as in Lost, since Post skips Lost if the generation
                    // has moved on.
                    await hub.DisposeAsync();
                    return;
                }

                Volatile.Write(ref greeted.Value, true);
                // The flag is written before the state is read, so a close is noticed either here
                // or by the handler. If both notice it, the first Lost raises the generation and
                // the second is dropped.
                if (hub.State == HubConnectionState.Disconnected)
                {
                    // Closed between the answer and the line above: the close handler saw nothing to report.
                    Post(mine, () => Lost(DisconnectCause.ConnectionLost));
                    return;
                }

                // The state is complete before the callbacks run, so a target can call JoinLobby
                // or CreateRoom straight from OnConnectedToMaster.
                Post(mine, () =>
                {
                    connected = true;
                    countOfPlayers = hello.Value;
                    countFetchedAt = time.GetTimestamp();
                    StartPinging();
                    Notify(c => c.OnConnectedToMaster());
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A refused WebSocket upgrade can surface as an exception that carries the status
                // only in its message, hence the text search beside the typed check.
                var cause = e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized } || e.Message.Contains("401", StringComparison.Ordinal)
                    ? DisconnectCause.InvalidAuthentication
                    : DisconnectCause.ServerUnreachable;
                logger.LogWarning("Realtime connection failed ({Cause}): {Message}", cause, e.Message);
                Post(mine, () => Lost(cause));
                await hub.DisposeAsync();
            }
        });
        return true;
    }

    public bool JoinLobby()
    {
        if (!Connected(nameof(JoinLobby)))
        {
            return false;
        }

        // The flag has to be set before ReceiveRoomList, which raises OnRoomListUpdate only in the
        // lobby. Targets thus hear OnJoinedLobby first and the list second. A failed call is
        // logged by Invoke and raises no callback.
        Invoke<WireRoomListing[]>(RealtimeWire.JoinLobby, [], listing =>
        {
            inLobby = true;
            Notify(c => c.OnJoinedLobby());
            ReceiveRoomList(listing);
        }, _ => { });
        return true;
    }

    public bool JoinRandomRoom(IReadOnlyDictionary<string, RoomPropertyValue> expectedProperties, int expectedMaxPlayers = 0)
    {
        if (!ReadyToEnter(nameof(JoinRandomRoom), (c, code, m) => c.OnJoinRandomFailed(code, m)))
        {
            return false;
        }

        Enter(RealtimeWire.JoinRandomRoom, [WireProperty.FromDictionary(expectedProperties ?? emptyProperties), expectedMaxPlayers],
            (c, code, m) => c.OnJoinRandomFailed(code, m));
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        if (!ReadyToEnter(nameof(CreateRoom), (c, code, m) => c.OnCreateRoomFailed(code, m)))
        {
            return false;
        }

        var wire = new WireRoomOptions
        {
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            Properties = WireProperty.FromDictionary(options.CustomRoomProperties),
            Listed = [.. options.CustomRoomPropertiesForLobby],
        };
        // Set before the request goes out, so it is in place whenever the Joined notice arrives. A
        // refusal clears it again; otherwise a later plain join would raise OnCreatedRoom.
        createdPending = true;
        Enter(RealtimeWire.CreateRoom, [roomName, wire], (c, code, m) => c.OnCreateRoomFailed(code, m), _ => createdPending = false);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!ReadyToEnter(nameof(JoinRoom), (c, code, m) => c.OnJoinRoomFailed(code, m)))
        {
            return false;
        }

        Enter(RealtimeWire.JoinRoom, [roomName], (c, code, m) => c.OnJoinRoomFailed(code, m));
        return true;
    }

    public bool LeaveRoom()
    {
        if (!connected || room is null || leaving)
        {
            return false;
        }

        // Takes effect at once for the game: InRoom turns false and incoming events are ignored.
        // The room field stays set until the answer, which makes ReadyToEnter refuse a new room
        // until then.
        leaving = true;
        lostRoomName = null;
        // Success and failure both end in Left, so a failed call does not leave the client stuck
        // in the leaving state.
        Invoke<WireResult>(RealtimeWire.LeaveRoom, [], _ => Left(), _ => Left());
        return true;
    }

    public bool RejoinRoom(string roomName)
    {
        if (!ReadyToEnter(nameof(RejoinRoom), (c, code, m) => c.OnRejoinFailed(code, m)))
        {
            return false;
        }

        // Only SeatNotKept forgets the lost room. After another refusal, such as the ServerError
        // of a failed call, the name stays and the game can try again.
        Enter(RealtimeWire.RejoinRoom, [roomName], (c, code, m) => c.OnRejoinFailed(code, m), code =>
        {
            if (code == RealtimeErrorCode.SeatNotKept)
            {
                lostRoomName = null;
            }
        });
        return true;
    }

    /// <summary>
    /// The flag not meant is sent as FlagUnchanged: SetRoomOpen(true) sends 1 and -1,
    /// SetRoomVisible(false) sends -1 and 0.
    /// </summary>
    public bool SetRoomOpen(bool isOpen) => SetFlags(isOpen ? 1 : 0, RealtimeWire.FlagUnchanged);

    public bool SetRoomVisible(bool isVisible) => SetFlags(RealtimeWire.FlagUnchanged, isVisible ? 1 : 0);

    public void RaiseEvent(byte code, EventContent content)
    {
        if (!InRoom)
        {
            return;
        }

        // Checked before sending: a text of 1024 characters goes out, while one of 1025 is
        // reported through OnOperationFailed and not sent.
        if (content.Kind == EventContentKind.Text && (content.TextValue?.Length ?? 0) > RealtimeLimits.MaxEventTextLength)
        {
            Failed(RealtimeWire.RaiseEvent, RealtimeErrorCode.InvalidArgument,
                "An event's text has at most " + RealtimeLimits.MaxEventTextLength + " characters.");
            return;
        }

        Send(RealtimeWire.RaiseEvent, code, (byte)content.Kind, content.IntValue, content.Kind == EventContentKind.Text ? content.TextValue ?? "" : null);
    }

    public void SendOutgoingCommands()
    {
        // Every message is handed to the socket as soon as it is sent; nothing waits in this client.
    }

    public void Disconnect()
    {
        if (connection is not { } hub)
        {
            return;
        }

        // KeepLostRoom reads the room and the leaving flag, so it must run before Reset clears
        // them.
        KeepLostRoom();
        Reset();
        generation++;
        // Disposal runs off the main loop so the game does not wait for it. Should it raise
        // Closed, that report carries the old generation and is dropped.
        _ = Task.Run(async () =>
        {
            try
            {
                await hub.DisposeAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogDebug("Realtime disconnect: {Message}", e.Message);
            }
        });
        // Posted under the number just raised, because Post would drop it under the old one.
        Post(generation, () => Notify(c => c.OnDisconnected(DisconnectCause.DisconnectByClient)));
    }

    public void AddCallbackTarget(IRealtimeCallbacks target)
    {
        if (!callbacks.Contains(target))
        {
            callbacks.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRealtimeCallbacks target) => callbacks.Remove(target);

    public void AddEventListener(IRealtimeEventListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    public void RemoveEventListener(IRealtimeEventListener listener) => listeners.Remove(listener);

    /// <summary>
    /// Raises no callback: the new generation also drops whatever is still queued from this
    /// connection.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        pingTimer?.Dispose();
        if (connection is { } hub)
        {
            connection = null;
            generation++;
            await hub.DisposeAsync();
        }
    }

    private bool Connected(string operation)
    {
        if (connected)
        {
            return true;
        }

        logger.LogWarning("Realtime {Operation} before connecting", operation);
        return false;
    }

    /// <summary>
    /// Common check of the calls that enter a room. A refusal is reported twice over, by the false
    /// result and by the call's own failure callback. A room being left still counts as a room
    /// here, since the field is cleared only in Left.
    /// </summary>
    private bool ReadyToEnter(string operation, Action<IRealtimeCallbacks, RealtimeErrorCode, string> fail)
    {
        if (!connected)
        {
            logger.LogWarning("Realtime {Operation} before connecting", operation);
            Post(generation, () => Notify(c => fail(c, RealtimeErrorCode.NotConnected, "Not connected.")));
            return false;
        }

        if (room is not null)
        {
            Post(generation, () => Notify(c => fail(c, RealtimeErrorCode.AlreadyInRoom, "Already in a room: leave it first.")));
            return false;
        }

        return true;
    }

    /// <summary>
    /// Does nothing on success, as the room arrives by notice. On failure the refused action runs
    /// before the callbacks, so targets already see the corrected state, for example a cleared
    /// LostRoomName. A call that throws is reported as ServerError.
    /// </summary>
    private void Enter(string method, object?[] args, Action<IRealtimeCallbacks, RealtimeErrorCode, string> fail, Action<RealtimeErrorCode>? refused = null) =>
        Invoke<WireResult>(method, args, result =>
        {
            if (result.Code != 0)
            {
                logger.LogInformation("Realtime {Operation} failed: {Message}", method, result.Message);
                refused?.Invoke((RealtimeErrorCode)result.Code);
                Notify(c => fail(c, (RealtimeErrorCode)result.Code, result.Message));
            }
        }, message =>
        {
            refused?.Invoke(RealtimeErrorCode.ServerError);
            Notify(c => fail(c, RealtimeErrorCode.ServerError, message));
        });

    /// <summary>
    /// Changes the local copy without waiting for the server, so CurrentRoom shows the new flag at
    /// once; a later FlagsChanged notice can overwrite it.
    /// </summary>
    private bool SetFlags(int isOpen, int isVisible)
    {
        if (!InRoom)
        {
            return false;
        }

        if (isOpen != RealtimeWire.FlagUnchanged)
        {
            room!.IsOpen = isOpen != 0;
        }

        if (isVisible != RealtimeWire.FlagUnchanged)
        {
            room!.IsVisible = isVisible != 0;
        }

        Send(RealtimeWire.SetRoomFlags, isOpen, isVisible);
        return true;
    }

    /// <summary>
    /// Sends without waiting for an answer. The send is started on the calling thread, not in a
    /// pool task, so messages start out in the order of the calls. A failure is only logged.
    /// </summary>
    private void Send(string method, params object?[] args)
    {
        if (connection is not { } hub)
        {
            return;
        }

        Interlocked.Increment(ref sentSinceTick);
        var mine = generation;
        var sending = hub.SendCoreAsync(method, args);
        if (!sending.IsCompletedSuccessfully)
        {
            _ = Observe(sending, method, mine);
        }
    }

    private async Task Observe(Task sending, string method, int mine)
    {
        try
        {
            await sending;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogDebug("Realtime {Method} not sent: {Message}", method, e.Message);
            _ = mine;
        }
    }

    /// <summary>
    /// Needs a connection, which callers ensure by checking connected first. Posts done with the
    /// answer or failed with the exception's message; neither runs once the generation has moved
    /// on. The call starts on the calling thread and only the waiting happens on the pool.
    /// </summary>
    private void Invoke<T>(string method, object?[] args, Action<T> done, Action<string> failed)
    {
        var hub = connection!;
        var mine = generation;
        Interlocked.Increment(ref sentSinceTick);
        var invoking = hub.InvokeCoreAsync<T>(method, args);
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await invoking;
                Post(mine, () => done(result));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogWarning("Realtime {Method} failed: {Message}", method, e.Message);
                Post(mine, () => failed(e.Message));
            }
        });
    }

    /// <summary>
    /// Replaces a running timer, so it can be called again when the keep-alive changes. The period
    /// is a quarter of the keep-alive, held between 0.25 and 5 seconds: 8 gives 2 seconds, and the
    /// default 300 gives 75, cut to 5.
    /// </summary>
    private void StartPinging()
    {
        // A silent connection is dropped after the keep-alive, so say something a few times within it.
        var period = TimeSpan.FromSeconds(Math.Clamp(keepAliveSeconds / 4.0, 0.25, 5));
        pingTimer?.Dispose();
        pingTimer = time.CreateTimer(_ =>
        {
            // Reads and clears the counter in one step, and pings only if nothing was sent since
            // the last tick. A message sent just after a tick suppresses the next ping, so silence
            // can last almost two periods: just under 4 seconds for a keep-alive of 8.
            if (Interlocked.Exchange(ref sentSinceTick, 0) == 0 && connection is { State: HubConnectionState.Connected } hub)
            {
                // Reading the exception marks it as observed; a lost connection is reported by the
                // Closed handler instead.
                _ = hub.SendAsync(RealtimeWire.Ping).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            }
        }, null, period, period);
    }

    /// <summary>
    /// The comparison happens when the action runs, not when it is queued, so a disconnect in
    /// between still cancels it.
    /// </summary>
    private void Post(int mine, Action action) => post(() =>
    {
        if (mine == generation)
        {
            action();
        }
    });

    private void Notify(Action<IRealtimeCallbacks> call)
    {
        // Loops over a copy, so a target may add or remove targets inside its callback. One
        // removed during the round is still called in that round.
        foreach (var target in callbacks.ToArray())
        {
            call(target);
        }
    }

    private void ReceiveEvent(WireEvent e)
    {
        if (room is null || leaving || e.RoomId != roomId)
        {
            return;
        }

        var realtimeEvent = new RealtimeEvent(e.Code, Content(e.Kind, e.Int, e.Text), e.Sender);
        foreach (var listener in listeners.ToArray())
        {
            listener.OnEvent(realtimeEvent);
        }
    }

    private void ReceiveNotice(WireRoomNotice notice)
    {
        // Kinds that can arrive without a current room come first, ahead of the room check below.
        // A Joined or Rejoined notice without a snapshot matches no case in either switch and is
        // ignored.
        switch (notice.Kind)
        {
            case WireNoticeKind.Created:
                createdPending = true;
                return;
            case WireNoticeKind.Joined when notice.Snapshot is { } snapshot:
                Joined(notice.RoomId, snapshot);
                Notify(c => c.OnJoinedRoom());
                return;
            case WireNoticeKind.Rejoined when notice.Snapshot is { } snapshot:
                Rejoined(notice.RoomId, snapshot, notice.Replay ?? []);
                return;
        }

        if (room is null || leaving || notice.RoomId != roomId)
        {
            return;
        }

        switch (notice.Kind)
        {
            case WireNoticeKind.Entered:
                var entered = new RealtimePlayer(notice.Actor, notice.NickName ?? "");
                room.Players[entered.ActorNumber] = entered;
                RefreshOthers();
                Notify(c => c.OnPlayerEnteredRoom(entered));
                break;
            case WireNoticeKind.Left:
                // A repeated notice for the same actor finds nothing to remove and changes
                // nothing. The new master is stored before the callback, so IsMasterClient is
                // already right inside OnPlayerLeftRoom.
                if (room.Players.Remove(notice.Actor, out var left))
                {
                    room.MasterClientId = notice.Master;
                    RefreshOthers();
                    Notify(c => c.OnPlayerLeftRoom(left));
                }

                break;
            case WireNoticeKind.Reconnecting:
            case WireNoticeKind.Returned:
                if (room.Players.TryGetValue(notice.Actor, out var seated))
                {
                    // Players are immutable records, so the seat gets a changed copy under the
                    // same actor number.
                    var changedPlayer = seated with { IsReconnecting = notice.Kind == WireNoticeKind.Reconnecting };
                    room.Players[notice.Actor] = changedPlayer;
                    RefreshOthers();
                    if (changedPlayer.IsReconnecting)
                    {
                        Notify(c => c.OnPlayerReconnecting(changedPlayer));
                    }
                    else
                    {
                        Notify(c => c.OnPlayerReturned(changedPlayer));
                    }
                }

                break;
            case WireNoticeKind.MasterChanged:
                // Stored even if that actor is not in the player list; only the callback is
                // skipped then.
                room.MasterClientId = notice.Actor;
                if (room.Players.TryGetValue(notice.Actor, out var master))
                {
                    Notify(c => c.OnMasterClientSwitched(master));
                }

                break;
            case WireNoticeKind.FlagsChanged:
                // In this notice Actor carries a bit mask instead of an actor number: 1 for open,
                // 2 for visible, 3 for both. A flag whose bit is missing keeps its value.
                if ((notice.Actor & RealtimeWire.OpenFlag) != 0)
                {
                    room.IsOpen = notice.IsOpen;
                }

                if ((notice.Actor & RealtimeWire.VisibleFlag) != 0)
                {
                    room.IsVisible = notice.IsVisible;
                }

                break;
            case WireNoticeKind.PropertiesChanged:
                var changed = WireProperty.ToDictionary(notice.Properties);
                // Merges into the room's properties: keys missing from the notice keep their
                // values, and the callback gets only the changed ones.
                foreach (var (key, value) in changed)
                {
                    room.CustomProperties[key] = value;
                }

                Notify(c => c.OnRoomPropertiesUpdate(changed));
                break;
        }
    }

    /// <summary>
    /// Builds the room anew from the snapshot, for a join and a rejoin alike. It leaves the join
    /// callback to its caller, so OnCreatedRoom comes before it and both see the complete room.
    /// </summary>
    private void Joined(int id, WireRoomSnapshot snapshot)
    {
        roomId = id;
        localActor = snapshot.LocalActor;
        leaving = false;
        inLobby = false;
        room = new RealtimeRoom
        {
            Name = snapshot.Name,
            MaxPlayers = snapshot.MaxPlayers,
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            MasterClientId = snapshot.Master,
            PropertiesListedInLobby = snapshot.Listed,
        };
        foreach (var (key, value) in WireProperty.ToDictionary(snapshot.Properties))
        {
            room.CustomProperties[key] = value;
        }

        foreach (var player in snapshot.Players)
        {
            room.Players[player.Actor] = new RealtimePlayer(player.Actor, player.NickName) { IsReconnecting = player.IsReconnecting };
        }

        // Has to follow the setting of localActor and the filling of Players, as it reads both.
        RefreshOthers();
        lostRoomName = null;
        if (createdPending)
        {
            createdPending = false;
            Notify(c => c.OnCreatedRoom());
        }
    }

    private void Rejoined(int id, WireRoomSnapshot snapshot, WireReplayedEvent[] replay)
    {
        Joined(id, snapshot);
        var events = new ReplayedEvent[replay.Length];
        for (var i = 0; i < replay.Length; i++)
        {
            var e = replay[i];
            // The age arrives in milliseconds and is kept in seconds: 2500 becomes 2.5.
            events[i] = new ReplayedEvent(new RealtimeEvent(e.Code, Content(e.Kind, e.Int, e.Text), e.Sender), e.AgeMilliseconds / 1000.0);
        }

        Notify(c => c.OnRejoinedRoom(events));
    }

    /// <summary>
    /// A missing text becomes an empty one, and a kind not listed here becomes None instead of an
    /// error.
    /// </summary>
    private static EventContent Content(byte kind, int intValue, string? text) => (EventContentKind)kind switch
    {
        EventContentKind.Int => EventContent.FromInt(intValue),
        EventContentKind.Text => EventContent.FromText(text ?? ""),
        _ => EventContent.None,
    };

    /// <summary>
    /// Must be called after a change to Players, with a room set. The result is ordered by actor
    /// number because Players is sorted by it.
    /// </summary>
    private void RefreshOthers() => others = room!.Players.Values.Where(p => p.ActorNumber != localActor).ToList();

    private void Left()
    {
        if (room is null)
        {
            return;
        }

        room = null;
        leaving = false;
        others = [];
        localActor = 0;
        roomId = 0;
        Notify(c => c.OnLeftRoom());
        // Tells targets that a room can be entered again. The check is made after OnLeftRoom
        // because a target may have disconnected in that callback.
        if (connected)
        {
            Notify(c => c.OnConnectedToMaster());
        }
    }

    private void ReceiveRoomList(WireRoomListing[] listing)
    {
        // The list is stored in any state, but announced only in the lobby and outside a room.
        roomList = listing
            .Select(r => new RoomListing(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, WireProperty.ToDictionary(r.Properties)))
            .ToList();
        if (inLobby && room is null)
        {
            Notify(c => c.OnRoomListUpdate(roomList));
        }
    }

    /// <summary>
    /// Reports both refusals pushed by the server and the length check in RaiseEvent.
    /// </summary>
    private void Failed(string operation, RealtimeErrorCode code, string message)
    {
        logger.LogWarning("Realtime {Operation} refused: {Message}", operation, message);
        Notify(c => c.OnOperationFailed(operation, code, message));
    }

    private void Lost(DisconnectCause cause)
    {
        // Both values are taken before Reset clears the fields they come from.
        var hub = connection;
        var wasInRoom = room is not null;
        KeepLostRoom();
        Reset();
        generation++;
        if (hub is not null)
        {
            _ = Task.Run(async () => await hub.DisposeAsync());
        }

        if (wasInRoom)
        {
            logger.LogInformation("Realtime connection lost while in a room");
        }

        // Comes last, with the connection field already null, so a target may call
        // ConnectUsingSettings from this callback.
        Notify(c => c.OnDisconnected(cause));
    }

    /// <summary>A room left without a clean leave keeps the local player's seat on the server for a while.</summary>
    private void KeepLostRoom()
    {
        if (room is not null && !leaving)
        {
            lostRoomName = room.Name;
        }
    }

    /// <summary>
    /// Leaves the generation to its callers, and keeps the lost room's name, the nickname and the
    /// keep-alive for the next connection.
    /// </summary>
    private void Reset()
    {
        pingTimer?.Dispose();
        pingTimer = null;
        connection = null;
        connected = false;
        inLobby = false;
        leaving = false;
        createdPending = false;
        room = null;
        others = [];
        localActor = 0;
        roomId = 0;
        roomList = [];
    }
}
