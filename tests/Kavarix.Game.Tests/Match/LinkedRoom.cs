using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Match;

/// <summary>
/// One room shared by several in-process devices: an event a device raises waits in every other device's inbox
/// until that device delivers it on its own loop, in the order sent, as the room service would. A device's
/// connection can be cut: the room keeps its seat, keeps a log of what it relayed and replays it on the return.
/// </summary>
public sealed class LinkedRoom
{
    public const string Name = "linked";

    private readonly List<Client> clients = [];
    private readonly List<(RealtimeEvent Event, double At)> log = [];

    /// <summary>The room's clock in seconds, for the ages of the events it replays.</summary>
    public double Now { get; set; }

    public Client Join(string nickName)
    {
        var client = new Client(this, clients.Count + 1, nickName);
        clients.Add(client);
        return client;
    }

    /// <summary>The device leaves: the others in touch are told between their frames, one away finds it in the log.</summary>
    public void Leave(Client client)
    {
        clients.Remove(client);
        log.Add((new RealtimeEvent(ReplayedEvent.DepartureCode, EventContent.None, client.LocalPlayer.ActorNumber), Now));
        foreach (var other in clients.Where(c => c.Connected))
        {
            other.Departures.Enqueue(client.LocalPlayer);
        }
    }

    /// <summary>
    /// The device's socket dies: what was still on its way to it is lost, what it sends from now on reaches nobody,
    /// it hears of the loss <paramref name="heardAfter"/> deliveries later (on the next by default), the others see
    /// it reconnecting.
    /// </summary>
    public void Cut(Client client, int heardAfter = 0)
    {
        client.Connected = false;
        client.Inbox.Clear();
        client.LossHeardIn = heardAfter;
        if (heardAfter == 0)
        {
            client.Notices.Enqueue(c => c.OnDisconnected(DisconnectCause.ConnectionLost));
        }

        foreach (var other in clients.Where(c => c != client))
        {
            other.Notices.Enqueue(c => c.OnPlayerReconnecting(client.LocalPlayer));
        }
    }

    /// <summary>The device takes its seat back: it gets the room's log with each event's age, the others see it returned.</summary>
    public void Rejoin(Client client)
    {
        client.Connected = true;
        var replay = log.Select(e => new ReplayedEvent(e.Event, Now - e.At)).ToList();
        client.Notices.Enqueue(c => c.OnRejoinedRoom(replay));
        foreach (var other in clients.Where(c => c != client))
        {
            other.Notices.Enqueue(c => c.OnPlayerReturned(client.LocalPlayer));
        }
    }

    /// <summary>The room hands on the turn of a kept seat whose time ran out, as that seat's device would have.</summary>
    public void HandOverFor(Client client, int seat) => Relay(new RealtimeEvent(172, EventContent.FromInt(seat), client.LocalPlayer.ActorNumber), client);

    private void Relay(RealtimeEvent sent, Client from)
    {
        log.Add((sent, Now));
        foreach (var other in clients.Where(c => c != from && c.Connected))
        {
            other.Inbox.Enqueue(sent);
        }
    }

    public sealed class Client(LinkedRoom room, int actor, string nickName) : IRealtimeClient
    {
        private readonly List<IRealtimeEventListener> listeners = [];
        private readonly List<IRealtimeCallbacks> callbacks = [];
        private bool connectedAgain;

        /// <summary>Whether the device's connection is up: a cut device's events reach nobody.</summary>
        public bool Connected { get; internal set; } = true;

        /// <summary>Events the device sent after its socket died: they reached nobody.</summary>
        public int Dropped { get; private set; }

        /// <summary>Deliveries until the device hears its socket died.</summary>
        internal int LossHeardIn { get; set; }

        /// <summary>Callbacks due on the next delivery (a lost connection, a rejoin, another seat reconnecting or back).</summary>
        internal Queue<Action<IRealtimeCallbacks>> Notices { get; } = new();

        public Queue<RealtimeEvent> Inbox { get; } = new();

        public Queue<RealtimePlayer> Departures { get; } = new();

        public List<RealtimeEvent> Sent { get; } = [];

        /// <summary>Stands in for the online hub's handling of event 179 on this device.</summary>
        public Action? ReadyReceived { get; set; }

        public bool IsConnectedAndReady => Connected || connectedAgain;

        /// <summary>While true, connecting again fails as against a server that cannot be reached.</summary>
        public bool Unreachable { get; set; }

        /// <summary>How often the device tried to connect again.</summary>
        public int ConnectAttempts { get; private set; }

        /// <summary>The room gave the device's kept seat up: taking it back is refused.</summary>
        public bool SeatGivenUp { get; set; }

        public bool InLobby => false;

        public bool InRoom => Connected;

        public bool IsMasterClient => actor == 1;

        public RealtimeRoom? CurrentRoom => null;

        public RealtimePlayer LocalPlayer => new(actor, NickName) { IsReconnecting = !Connected };

        /// <summary>The others as this device knows them: one who left is still here until his departure is delivered.</summary>
        public IReadOnlyList<RealtimePlayer> PlayerListOthers =>
            [.. room.clients.Where(c => c != this).Select(c => c.LocalPlayer), .. Departures];

        public IReadOnlyList<RoomListing> RoomList => [];

        public int CountOfPlayers => room.clients.Count;

        public string NickName { get; set; } = nickName;

        public RealtimeAuthentication? AuthValues { get; set; }

        public int KeepAliveSeconds { get; set; }

        public void RaiseEvent(byte code, EventContent content)
        {
            if (!Connected)
            {
                Dropped++;
                return;
            }

            var sent = new RealtimeEvent(code, content, actor);
            Sent.Add(sent);
            room.Relay(sent, this);
        }

        /// <summary>Hands everything that arrived to this device's listeners; call it inside the device's session.</summary>
        public void Deliver()
        {
            if (LossHeardIn > 0 && --LossHeardIn == 0)
            {
                Notices.Enqueue(c => c.OnDisconnected(DisconnectCause.ConnectionLost));
            }

            while (Notices.TryDequeue(out var notice))
            {
                foreach (var target in callbacks.ToArray())
                {
                    notice(target);
                }
            }

            while (Inbox.TryDequeue(out var received))
            {
                if (received.Code == 179)
                {
                    ReadyReceived?.Invoke();
                }

                foreach (var listener in listeners.ToArray())
                {
                    listener.OnEvent(received);
                }
            }

            while (Departures.TryDequeue(out var gone))
            {
                foreach (var target in callbacks.ToArray())
                {
                    target.OnPlayerLeftRoom(gone);
                }
            }
        }

        /// <summary>A new connection after a lost one: it fails while <see cref="Unreachable"/>, else the device is connected, not yet in the room.</summary>
        public bool ConnectUsingSettings(RealtimeConnectionSettings settings)
        {
            ConnectAttempts++;
            connectedAgain = !Unreachable;
            Notices.Enqueue(Unreachable ? c => c.OnDisconnected(DisconnectCause.ServerUnreachable) : c => c.OnConnectedToMaster());
            return true;
        }

        public bool JoinLobby() => false;

        public bool JoinRandomRoom(IReadOnlyDictionary<string, RoomPropertyValue> expectedProperties, int expectedMaxPlayers = 0) => false;

        public bool CreateRoom(string? roomName, RoomOptions options) => false;

        public bool JoinRoom(string roomName) => false;

        /// <summary>How often this device asked to leave the room.</summary>
        public int Leaves { get; private set; }

        /// <summary>A device in touch leaves the room; a cut one's request reaches nobody.</summary>
        public bool LeaveRoom()
        {
            Leaves++;
            if (Connected && room.clients.Contains(this))
            {
                room.Leave(this);
            }

            return true;
        }

        public bool RejoinRoom(string roomName)
        {
            if (!connectedAgain || roomName != Name)
            {
                return false;
            }

            if (SeatGivenUp)
            {
                Notices.Enqueue(c => c.OnRejoinFailed(RealtimeErrorCode.SeatNotKept, "Your seat in this match was given up."));
            }
            else
            {
                room.Rejoin(this);
            }

            return true;
        }

        public string? LostRoomName => Connected ? null : Name;

        public bool SetRoomOpen(bool isOpen) => false;

        public bool SetRoomVisible(bool isVisible) => false;

        public void SendOutgoingCommands()
        {
        }

        public void Disconnect()
        {
        }

        public void AddCallbackTarget(IRealtimeCallbacks target) => callbacks.Add(target);

        public void RemoveCallbackTarget(IRealtimeCallbacks target) => callbacks.Remove(target);

        public void AddEventListener(IRealtimeEventListener listener) => listeners.Add(listener);

        public void RemoveEventListener(IRealtimeEventListener listener) => listeners.Remove(listener);
    }
}
