/*
 * Drives a realtime connection with direct hub calls and keeps what the server sends back. The hub
 * handlers pass each failure, event or closing to Record, which changes the state under the gate
 * and then completes the current change signal. Until waits on that signal and checks its
 * condition again after each change. ConnectAsync is the way to get an instance, and its hello
 * comes before other calls unless a test leaves it out.
 */
using Kavarix.Services.Realtime;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>A bare realtime connection that records the failures, events and notices it is sent.</summary>
public sealed class RawPlayer : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly Lock gate = new();
    private readonly List<string> failures = [];
    private readonly List<WireEvent> events = [];
    /// <summary>
    /// Completed once and then replaced by Record. Continuations run asynchronously, so a waiting
    /// test does not go on inside the hub's handler.
    /// </summary>
    private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RawPlayer(HubConnection hub, string userId)
    {
        Hub = hub;
        UserId = userId;
        // Kept as operation and error name, such as "RaiseEvent:InvalidArgument"; the message is
        // dropped.
        hub.On<string, int, string>(RealtimeWire.OnFailed, (operation, code, _) => Record(() => failures.Add(operation + ":" + (RealtimeErrorCode)code)));
        hub.On<WireEvent>(RealtimeWire.OnEvent, e => Record(() => events.Add(e)));
        hub.Closed += _ =>
        {
            Record(() => IsClosed = true);
            return Task.CompletedTask;
        };
    }

    public HubConnection Hub { get; }

    public string UserId { get; }

    public bool IsClosed { get; private set; }

    /// <summary>
    /// Returns a copy made under the gate, so a test can go through it while more failures arrive.
    /// </summary>
    public string[] Failures
    {
        get
        {
            lock (gate)
            {
                return [.. failures];
            }
        }
    }

    public WireEvent[] Events
    {
        get
        {
            lock (gate)
            {
                return [.. events];
            }
        }
    }

    /// <summary>Connects as the user; without a hello when <paramref name="hello"/> is false.</summary>
    public static async Task<RawPlayer> ConnectAsync(ServerHost server, string userId, bool hello = true)
    {
        var player = new RawPlayer(await RawConnection.OpenRealtimeAsync(server, userId), userId);
        if (hello)
        {
            // Code 0 is success; a refused hello fails the test here and not at some later call.
            Assert.Equal(0, (await player.HelloAsync(userId)).Code);
        }

        return player;
    }

    /// <summary>
    /// The 600 is the keep-alive in seconds. RawConnection pings only once an hour, so a short
    /// value would get this connection dropped as silent.
    /// </summary>
    public Task<WireResult> HelloAsync(string nickName) => Hub.InvokeAsync<WireResult>(RealtimeWire.Hello, UserId, nickName, "1.4", 600);

    public Task<WireResult> CreateAsync(string name, WireRoomOptions? options = null) =>
        Hub.InvokeAsync<WireResult>(RealtimeWire.CreateRoom, name, options ?? new WireRoomOptions { MaxPlayers = 4 });

    public Task<WireResult> JoinAsync(string name) => Hub.InvokeAsync<WireResult>(RealtimeWire.JoinRoom, name);

    public Task<WireResult> LeaveAsync() => Hub.InvokeAsync<WireResult>(RealtimeWire.LeaveRoom);

    /// <summary>
    /// The call carries both a number and a text; the one that does not belong to the kind is sent
    /// as null here and as 0 in RaiseTextAsync.
    /// </summary>
    public Task RaiseAsync(byte code, int value) => Hub.InvokeAsync(RealtimeWire.RaiseEvent, code, (byte)EventContentKind.Int, value, (string?)null);

    public Task RaiseTextAsync(byte code, string text) => Hub.InvokeAsync(RealtimeWire.RaiseEvent, code, (byte)EventContentKind.Text, 0, text);

    /// <summary>Completes when the condition holds; looked at again whenever something arrives.</summary>
    public async Task Until(Func<RawPlayer, bool> condition, string what)
    {
        // One limit of 20 seconds for the whole wait; it does not start again with each arrival.
        using var timeout = new CancellationTokenSource(Timeout);
        while (true)
        {
            Task next;
            lock (gate)
            {
                // Taken before the condition is checked. A change arriving between the check and
                // the wait completes this very task, so it is not missed.
                next = changed.Task;
            }

            if (condition(this))
            {
                return;
            }

            try
            {
                await next.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Assert.Fail throws, which is what ends the loop on a timeout.
                Assert.Fail("Timed out waiting for: " + UserId + ": " + what);
            }
        }
    }

    public ValueTask DisposeAsync() => Hub.DisposeAsync();

    private void Record(Action change)
    {
        TaskCompletionSource done;
        lock (gate)
        {
            change();
            done = changed;
            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        // Completed outside the gate, after the new signal is in place, so a woken waiter finds
        // the changed state and a fresh signal to wait on.
        done.SetResult();
    }
}
