using System.Collections.Concurrent;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// A game-like main loop for tests: one thread runs everything the clients post, and waits are checked
/// on that thread after every action, so tests never poll.
/// </summary>
public sealed class TestMainLoop : IDisposable
{
    // Generous: on a loaded machine a server round trip can take seconds; a wait that holds ends at once.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<Action> queue = [];
    private readonly List<(Func<bool> Condition, TaskCompletionSource Done)> waiters = [];
    private readonly Thread thread;

    public TestMainLoop()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "test main loop" };
        thread.Start();
    }

    public void Post(Action action) => queue.Add(action);

    public Task<T> Run<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    /// <summary>Completes when the condition holds on the loop; fails after a generous timeout.</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            if (condition())
            {
                done.SetResult();
            }
            else
            {
                waiters.Add((condition, done));
            }
        });
        var finished = await Task.WhenAny(done.Task, Task.Delay(Timeout));
        Assert.True(finished == done.Task, "Timed out waiting for: " + what);
    }

    public void Dispose() => queue.CompleteAdding();

    private void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            action();
            for (var i = waiters.Count - 1; i >= 0; i--)
            {
                if (waiters[i].Condition())
                {
                    waiters[i].Done.SetResult();
                    waiters.RemoveAt(i);
                }
            }
        }
    }
}
