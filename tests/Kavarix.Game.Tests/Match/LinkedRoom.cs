using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Match;

/// <summary>
/// One room shared by several in-process devices: an event a device raises waits in every other device's inbox
/// until that device delivers it on its own loop, in the order sent, as the room service would.
/// </summary>
public sealed class LinkedRoom
{
    private readonly List<Client> clients = [];

    public Client Join(string nickName)
    {
        var client = new Client(this, clients.Count + 1, nickName);
        clients.Add(client);
        return client;
    }

    /// <summary>The device leaves: the others are told between their frames.</summary>
    public void Leave(Client client)
    {
        clients.Remove(client);
        foreach (var other in clients)
        {
            other.Departures.Enqueue(client.LocalPlayer);
        }
    }

    public sealed class Client(LinkedRoom room, int actor, string nickName) : IRealtimeClient
    {
        private readonly List<IRealtimeEventListener> listeners = [];
        private readonly List<IRealtimeCallbacks> callbacks = [];

        public Queue<RealtimeEvent> Inbox { get; } = new();

        public Queue<RealtimePlayer> Departures { get; } = new();

        public List<RealtimeEvent> Sent { get; } = [];

        /// <summary>Stands in for the online hub's handling of event 179 on this device.</summary>
        public Action? ReadyReceived { get; set; }

        public bool IsConnectedAndReady => true;

        public bool InLobby => false;

        public bool InRoom => true;

        public bool IsMasterClient => actor == 1;

        public RealtimeRoom? CurrentRoom => null;

        public RealtimePlayer LocalPlayer => new(actor, NickName);

        public IReadOnlyList<RealtimePlayer> PlayerListOthers =>
            [.. room.clients.Where(c => c != this).Select(c => c.LocalPlayer)];

        public IReadOnlyList<RoomListing> RoomList => [];

        public int CountOfPlayers => room.clients.Count;

        public string NickName { get; set; } = nickName;

        public RealtimeAuthentication? AuthValues { get; set; }

        public int KeepAliveSeconds { get; set; }

        public void RaiseEvent(byte code, EventContent content)
        {
            var sent = new RealtimeEvent(code, content, actor);
            Sent.Add(sent);
            foreach (var other in room.clients.Where(c => c != this))
            {
                other.Inbox.Enqueue(sent);
            }
        }

        /// <summary>Hands everything that arrived to this device's listeners; call it inside the device's session.</summary>
        public void Deliver()
        {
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

        public bool ConnectUsingSettings(RealtimeConnectionSettings settings) => false;

        public bool JoinLobby() => false;

        public bool JoinRandomRoom(IReadOnlyDictionary<string, RoomPropertyValue> expectedProperties, int expectedMaxPlayers = 0) => false;

        public bool CreateRoom(string? roomName, RoomOptions options) => false;

        public bool JoinRoom(string roomName) => false;

        /// <summary>How often this device asked to leave the room.</summary>
        public int Leaves { get; private set; }

        public bool LeaveRoom()
        {
            Leaves++;
            return true;
        }

        public bool RejoinRoom(string roomName) => false;

        public string? LostRoomName => null;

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
