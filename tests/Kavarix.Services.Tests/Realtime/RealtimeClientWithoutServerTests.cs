/*
 * Pins down how the realtime clients behave when no server answers. The SignalR tests pass the
 * client a delegate that only queues the actions it is handed, so the test itself plays the main
 * loop: it calls the client, checks that the Recorder has seen nothing, runs what was queued and
 * compares the recorded strings. The offline client takes no such delegate, and its test checks
 * that the Recorder stays empty.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kavarix.Services.Realtime;

namespace Kavarix.Services.Tests.Realtime;

/// <summary>What the client does on its own, before or without a server: nothing reaches the game except through its main loop.</summary>
public sealed class RealtimeClientWithoutServerTests
{
    [Theory]
    [InlineData("no authentication", DisconnectCause.InvalidAuthentication)]
    [InlineData("nobody listening", DisconnectCause.ServerUnreachable)]
    public async Task A_connection_that_cannot_start_is_reported_on_the_main_loop(string situation, DisconnectCause expected)
    {
        // A blocking collection, because the failure may be queued from another thread after
        // ConnectUsingSettings has returned.
        var loop = new BlockingCollection<Action>();
        var client = new SignalRRealtimeClient(loop.Add);
        var seen = new Recorder();
        client.AddCallbackTarget(seen);
        // Without AuthValues the expected cause is InvalidAuthentication, although the port would
        // refuse the connection too.
        if (situation != "no authentication")
        {
            client.AuthValues = new RealtimeAuthentication("me").AddAuthParameter(RealtimeAuthentication.TokenParameter, "token");
        }

        using var refusing = RefusingPort();
        var port = ((IPEndPoint)refusing.LocalEndPoint!).Port;
        client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = new Uri($"http://127.0.0.1:{port}/") });
        // Holds even if the failure is already queued, since nothing has run the queue yet.
        Assert.Empty(seen.Calls);

        Assert.True(loop.TryTake(out var delivered, TimeSpan.FromSeconds(60)));
        delivered();
        Assert.Equal(["Disconnected:" + expected], seen.Calls);
        Assert.False(client.IsConnectedAndReady);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task Room_operations_before_connecting_fail_through_the_main_loop_and_events_are_dropped()
    {
        // A plain list is enough here: the failures must be queued by the time the calls return,
        // as the queue is read once without waiting.
        var loop = new List<Action>();
        var client = new SignalRRealtimeClient(loop.Add);
        var seen = new Recorder();
        client.AddCallbackTarget(seen);

        Assert.False(client.JoinRandomRoom(new Dictionary<string, RoomPropertyValue> { ["m"] = "ClassicTwoPlayer500" }));
        Assert.False(client.CreateRoom("12345678", new RoomOptions { MaxPlayers = 4 }));
        Assert.False(client.JoinRoom("12345678"));
        Assert.False(client.RejoinRoom("12345678"));
        Assert.False(client.LeaveRoom());
        // There is no result to check; the drop shows in the final list, which has no "Event:"
        // entry.
        client.RaiseEvent(50, EventContent.FromText("1;0"));
        Assert.Empty(seen.Calls);

        // Iterates over a copy, because an action that queued another would change the list and
        // make the enumeration throw.
        foreach (var action in loop.ToArray())
        {
            action();
        }

        // The comparison is ordered: four failures in call order, and none for LeaveRoom, which
        // only returned false.
        Assert.Equal(["JoinRandomFailed:NotConnected", "CreateRoomFailed:NotConnected", "JoinRoomFailed:NotConnected", "RejoinFailed:NotConnected"], seen.Calls);
        Assert.False(client.InRoom);
        Assert.Null(client.LostRoomName);
        await client.DisposeAsync();
    }

    [Fact]
    public void Room_properties_keep_their_type()
    {
        RoomPropertyValue number = 500;
        RoomPropertyValue text = "500";
        // Both values print as 500, so Kind is what tells the number from the text.
        Assert.NotEqual(number, text);
        Assert.Equal((RoomPropertyKind.Int, "500"), (number.Kind, number.ToString()));
        Assert.Equal((RoomPropertyKind.Text, "500"), (text.Kind, text.ToString()));
        Assert.Equal(RoomPropertyKind.None, RoomPropertyValue.None.Kind);
    }

    [Fact]
    public void The_offline_client_is_never_in_a_room_and_delivers_nothing()
    {
        var client = new OfflineRealtimeClient();
        var seen = new Recorder();
        client.AddCallbackTarget(seen);
        client.AddEventListener(seen);
        // Unlike the SignalR client, a refused call here must not lead to a failure callback
        // either: the Recorder is still empty at the end.
        Assert.False(client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = new Uri("http://127.0.0.1:1/") }));
        Assert.False(client.CreateRoom(null, new RoomOptions()));
        Assert.False(client.RejoinRoom("12345678"));
        Assert.Null(client.LostRoomName);
        client.RaiseEvent(179, EventContent.FromInt(0));
        Assert.False(client.InRoom || client.IsMasterClient || client.IsConnectedAndReady);
        Assert.Empty(seen.Calls);
    }

    /// <summary>A port held bound but not listening: a connection to it is refused, and no other socket can take it meanwhile.</summary>
    private static Socket RefusingPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the caller reads back from LocalEndPoint.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>
    /// Flattens each callback to a "name:code" string in order of arrival, so one comparison checks
    /// kind, cause and order. The message texts are ignored and can change freely.
    /// </summary>
    private sealed class Recorder : IRealtimeCallbacks, IRealtimeEventListener
    {
        public List<string> Calls { get; } = [];

        public void OnDisconnected(DisconnectCause cause) => Calls.Add("Disconnected:" + cause);

        public void OnJoinRandomFailed(RealtimeErrorCode code, string message) => Calls.Add("JoinRandomFailed:" + code);

        public void OnCreateRoomFailed(RealtimeErrorCode code, string message) => Calls.Add("CreateRoomFailed:" + code);

        public void OnJoinRoomFailed(RealtimeErrorCode code, string message) => Calls.Add("JoinRoomFailed:" + code);

        public void OnRejoinFailed(RealtimeErrorCode code, string message) => Calls.Add("RejoinFailed:" + code);

        public void OnEvent(RealtimeEvent realtimeEvent) => Calls.Add("Event:" + realtimeEvent.Code);
    }
}
