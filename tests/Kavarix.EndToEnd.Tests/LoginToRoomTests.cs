/*
 * Connects two guests through a running server: each logs in over HTTP, gets a realtime token and
 * opens a room connection with it. The class fixture provides one server for the tests here, and
 * new guests and a random match key keep them apart. The realtime clients post their callbacks to
 * the mainLoop queue, and nothing in it runs until a test drains it. RunOnLoop and UntilAsync do
 * that draining, so every wait for a room state or an event has to go through UntilAsync.
 */
using System.Collections.Concurrent;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;

namespace Kavarix.EndToEnd.Tests;

/// <summary>
/// The path every online match takes, across the services: guest logins on the hosted backend, realtime tokens
/// issued by it, connections to the room service with those tokens, a random join by match key and a relayed event.
/// </summary>
public sealed class LoginToRoomTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    /// <summary>
    /// Shared by all clients of a test. It is a concurrent queue because callbacks may be posted
    /// from other threads than the one that drains it.
    /// </summary>
    private readonly ConcurrentQueue<Action> mainLoop = new();

    [Fact]
    public async Task Two_guests_log_in_meet_by_match_key_and_exchange_an_event()
    {
        var alice = await GuestAsync();
        var bob = await GuestAsync();
        await using var aliceRoom = Connect(alice.PlayerId, alice.RealtimeToken, out var aliceSeen);
        await using var bobRoom = Connect(bob.PlayerId, bob.RealtimeToken, out var bobSeen);
        await UntilAsync(() => aliceRoom.IsConnectedAndReady && bobRoom.IsConnectedAndReady, "both connected");

        // The random suffix makes the key unique, so a random join with it can match only the room
        // alice creates.
        var key = new Dictionary<string, RoomPropertyValue> { ["m"] = RoomPropertyValue.FromText("ClassicTwoPlayer" + Guid.NewGuid().ToString("N")) };
        // Listing "m" for the lobby is what exposes the property to matching; bob's join below
        // filters on it.
        RunOnLoop(() => aliceRoom.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = key, CustomRoomPropertiesForLobby = ["m"] }));
        await UntilAsync(() => aliceRoom.InRoom, "alice's room");
        // Sent only after alice is in her room, since a random join before that would find nothing
        // to match.
        RunOnLoop(() => bobRoom.JoinRandomRoom(key, 2));
        await UntilAsync(() => bobRoom.InRoom, "bob joined by the match key");
        Assert.Equal(aliceRoom.CurrentRoom!.Name, bobRoom.CurrentRoom!.Name);
        Assert.Equal([alice.PlayerId], bobRoom.PlayerListOthers.Select(p => p.NickName));

        RunOnLoop(() => aliceRoom.RaiseEvent(50, EventContent.FromInt(6)));
        await UntilAsync(() => bobSeen.Count == 1, "the die value at bob");
        Assert.Equal((50, 6, aliceRoom.LocalPlayer.ActorNumber), (bobSeen[0].Code, bobSeen[0].Content.IntValue, bobSeen[0].SenderActor));

        // Bob answers only after the die value reached him, and alice's connection gets the room's writes in
        // order: once his answer is at alice, an echo of her own event would have come before it.
        RunOnLoop(() => bobRoom.RaiseEvent(51, EventContent.FromInt(1)));
        await UntilAsync(() => aliceSeen.Count > 0, "bob's answer at alice");
        Assert.Equal([(51, bobRoom.LocalPlayer.ActorNumber)], aliceSeen.Select(e => ((int)e.Code, e.SenderActor)));
    }

    [Fact]
    public async Task A_session_token_does_not_open_the_room_service()
    {
        var carol = await GuestAsync();
        var disconnected = new List<DisconnectCause>();
        // Everything is as in a good connection except for the token: the session token is passed
        // where the realtime token belongs.
        await using var room = Connect(carol.PlayerId, carol.SessionToken, out _, disconnected);

        await UntilAsync(() => disconnected.Count > 0, "the refusal");
        Assert.Equal(DisconnectCause.InvalidAuthentication, disconnected[0]);
        Assert.False(room.IsConnectedAndReady);
    }

    /// <summary>
    /// Each call makes a new account from a random id. The realtime token is asked for on the same
    /// client after the login, because that client carries the session.
    /// </summary>
    private async Task<(string PlayerId, string SessionToken, string RealtimeToken)> GuestAsync()
    {
        var backend = new GameBackendClient(new HttpClient { BaseAddress = server.BaseAddress });
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.Ok, login.Error?.Message);
        var token = await backend.GetRealtimeTokenAsync("kavarix-e2e");
        Assert.True(token.Ok, token.Error?.Message);
        return (login.Value!.PlayerId, login.Value.SessionToken, token.Value!);
    }

    /// <summary>
    /// The listener and callbacks are added before connecting, so an early event or refusal is not
    /// missed. The list handed out is the one the listener fills, and it grows as the queue is
    /// drained.
    /// </summary>
    private SignalRRealtimeClient Connect(string playerId, string token, out List<RealtimeEvent> seen, List<DisconnectCause>? disconnected = null)
    {
        var client = new SignalRRealtimeClient(mainLoop.Enqueue)
        {
            AuthValues = new RealtimeAuthentication(playerId)
                .AddAuthParameter(RealtimeAuthentication.UserNameParameter, playerId)
                .AddAuthParameter(RealtimeAuthentication.TokenParameter, token),
            NickName = playerId,
        };
        var events = new List<RealtimeEvent>();
        seen = events;
        client.AddEventListener(new Listener(events));
        client.AddCallbackTarget(new Callbacks(disconnected ?? []));
        client.ConnectUsingSettings(new RealtimeConnectionSettings { ServerAddress = server.BaseAddress, AppVersion = "1.4" });
        return client;
    }

    /// <summary>
    /// Drains first, so the action sees the state left by callbacks that have already been posted.
    /// </summary>
    private void RunOnLoop(Action action)
    {
        Drain();
        action();
    }

    private void Drain()
    {
        // Also runs actions that are posted while draining, and stops once the queue is empty.
        while (mainLoop.TryDequeue(out var action))
        {
            action();
        }
    }

    /// <summary>Runs the posted callbacks, as the game's loop would, until the condition holds (a minute at most: the machine may be loaded).</summary>
    private async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < deadline)
        {
            // Drained before each check, as the condition reads state that changes only when
            // posted callbacks run.
            Drain();
            if (condition())
            {
                return;
            }

            await Task.Delay(5);
        }

        Assert.Fail("Timed out waiting for " + what);
    }

    private sealed class Listener(List<RealtimeEvent> seen) : IRealtimeEventListener
    {
        public void OnEvent(RealtimeEvent realtimeEvent) => seen.Add(realtimeEvent);
    }

    /// <summary>
    /// Records the cause of each disconnect; callers that pass no list get one that nobody reads.
    /// </summary>
    private sealed class Callbacks(List<DisconnectCause> disconnected) : IRealtimeCallbacks
    {
        public void OnDisconnected(DisconnectCause cause) => disconnected.Add(cause);
    }
}
