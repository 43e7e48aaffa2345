/*
 * Drives a slice of the players and speaks a line protocol with the coordinator: it writes
 * "connected", "placed", "progress", "failed" and "result" lines, and waits for "place" and "send"
 * in between. MainAsync connects the players, lets them find rooms, then moves the matches on with
 * a timer until the time is up. StepAsync runs the first two stages in parallel, and Commands
 * queues the coordinator's lines. The players share one LoadStats and one room dictionary, so
 * counters are changed and read with Interlocked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Microsoft.Extensions.Configuration;

namespace Kavarix.Load;

/// <summary>
/// One client process of a run: a slice of the players, driven step by step by the coordinating process
/// over standard input and output. It ends when that process does (its input closes).
/// </summary>
public static class LoadWorker
{
    public const string Flag = "--worker";

    public const string KeyVariable = "LOAD_SIGNING_KEY";

    public static async Task<int> MainAsync(string[] args)
    {
        int first = 0, count = 0, placeParallel = 1;
        var matchKey = LoadPlayer.DefaultMatchKey;
        var servers = new List<Uri[]>();
        // Index 0 is the worker flag; names and values follow in pairs. An unknown name is
        // skipped, as is a last name without a value.
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--first":
                    first = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--count":
                    count = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--match":
                    matchKey = args[i + 1];
                    break;
                case "--place-parallel":
                    placeParallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--addresses":
                    // A semicolon separates servers and a bar the addresses of one server: "a|b;c"
                    // is two servers, the first with two addresses.
                    servers.AddRange(args[i + 1].Split(';').Select(s => s.Split('|').Select(a => new Uri(a)).ToArray()));
                    break;
            }
        }

        // Created before connecting, so that a closed input ends this process even during the
        // first step.
        var commands = new Commands();
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Jwt:SigningKey", Environment.GetEnvironmentVariable(KeyVariable))]).Build();
        var tokens = new TokenService(new SigningKeyProvider(configuration, new DataDirectory(Path.GetTempPath())), TimeProvider.System);
        var stats = new LoadStats();
        var rooms = new ConcurrentDictionary<string, LoadRoom>(StringComparer.Ordinal);
        var mark = first.ToString(CultureInfo.InvariantCulture);
        // Players are numbered across the whole run and dealt to the servers in turn: with 3
        // servers, player 7 is "load000007" on server 1.
        var players = Enumerable.Range(first, count)
            .Select(i => new LoadPlayer("load" + i.ToString("D6", CultureInfo.InvariantCulture), i % servers.Count, matchKey, mark, rooms, stats))
            .ToArray();

        if (await StepAsync(players, 256, (p, i) =>
            {
                var server = servers[p.ServerIndex];
                // Dividing by the server count first spreads each server's players over its
                // addresses. With 2 servers of 2 addresses, players 0 and 1 take the first address
                // of their servers, 2 and 3 the second; a plain remainder of the player number
                // would leave half the addresses unused.
                return p.ConnectAsync(server[(first + i) / servers.Count % server.Length], tokens.IssueRealtimeToken(p.Id));
            }) is { } connectFailure)
        {
            Say("failed " + connectFailure);
            return 1;
        }

        Say("connected");
        await commands.Next("place");
        if (await StepAsync(players, placeParallel, (p, _) => p.FindRoomAsync()) is { } placeFailure)
        {
            Say("failed " + placeFailure);
            return 1;
        }

        Say("placed");
        var seconds = int.Parse(await commands.Next("send"), CultureInfo.InvariantCulture);
        // Every few milliseconds each room's match moves on when its next event is due; a room whose match ended
        // sends its players to look for the next one.
        var again = new List<Task>();
        var ended = new List<LoadRoom>();
        long expected = 0;
        using (var ticker = new PeriodicTimer(TimeSpan.FromMilliseconds(5)))
        {
            var end = Stopwatch.GetTimestamp() + (seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end && await ticker.WaitForNextTickAsync())
            {
                var now = Stopwatch.GetTimestamp();
                foreach (var room in rooms.Values)
                {
                    if (room.Step(now))
                    {
                        ended.Add(room);
                    }
                }

                // Finished rooms leave the dictionary before their players look for a new match,
                // so the next tick does not step them again.
                foreach (var room in ended)
                {
                    rooms.TryRemove(room.Name, out _);
                    // Must be added now: the sum after the loop covers only rooms still in the
                    // dictionary.
                    expected += room.Expected;
                    Interlocked.Increment(ref stats.Matches);
                    // Runs in the background so that joining does not hold up the other rooms'
                    // events. The tasks are kept so that a failure can be found after the loop.
                    again.AddRange(room.Members().Select(p => Task.Run(p.PlayAgainAsync)));
                }

                ended.Clear();
            }
        }

        // The last events are still on their way.
        await Task.Delay(TimeSpan.FromSeconds(2));
        foreach (var player in players)
        {
            // Read after the pause, so that late room notices are included in the view.
            player.ReadRoomView();
        }

        expected += rooms.Values.Sum(r => r.Expected);
        // One failed search for a next match fails the whole client. The task wraps its exception
        // in an AggregateException, so the inner one holds the useful message.
        if (again.Find(t => t.IsFaulted) is { } failed)
        {
            Say("failed " + StopReason.Of(failed.Exception!.InnerException!.Message));
            return 1;
        }

        // The first three arrays share the order of the players; LoadRun joins them by position.
        var result = new WorkerResult(
            [.. players.Select(p => p.Client.CurrentRoom?.Name)],
            [.. players.Select(p => p.Sent)],
            [.. players.Select(p => p.RoomView)],
            expected,
            Interlocked.Read(ref stats.Received),
            Interlocked.Read(ref stats.CrossReceived),
            Interlocked.Read(ref stats.Reordered),
            Interlocked.Read(ref stats.Refused),
            Interlocked.Read(ref stats.Matches),
            Interlocked.Read(ref stats.Disconnects),
            stats.Latency.ToPairs(),
            stats.CrossLatency.ToPairs(),
            Environment.WorkingSet);
        // Written before the players disconnect, so closing their connections does not show in the
        // figures.
        Say("result " + JsonSerializer.Serialize(result));
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 256 }, async (p, _) => await p.Client.DisposeAsync());
        return 0;
    }

    private static void Say(string line)
    {
        // Progress lines come from another task than the step's own lines. The flush gets each
        // line to the coordinator at once.
        lock (Console.Out)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    /// <summary>Runs one step for every player, saying every second how many are done; on a failure, the sentence saying what stopped it.</summary>
    private static async Task<string?> StepAsync(LoadPlayer[] players, int parallel, Func<LoadPlayer, int, Task> action)
    {
        var done = 0;
        using var stop = new CancellationTokenSource();
        var progress = Task.Run(async () =>
        {
            using var ticker = new PeriodicTimer(TimeSpan.FromSeconds(1));
            try
            {
                while (await ticker.WaitForNextTickAsync(stop.Token))
                {
                    Say("progress " + Volatile.Read(ref done).ToString(CultureInfo.InvariantCulture));
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        try
        {
            // After a first failure no further players are started, and the await throws once
            // those under way have ended.
            await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (i, _) =>
            {
                await action(players[i], i);
                Interlocked.Increment(ref done);
            });
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            // The runtime's own wording for this exception varies, so a fixed text is used that
            // StopReason recognises.
            var reason = e is OutOfMemoryException ? "out of memory" : e.Message;
            return StopReason.Of(reason);
        }
        finally
        {
            // The progress task has to end before the last count is written, or an older count
            // could follow it. This block also runs before the caller says "connected", "placed"
            // or "failed", so the final count comes first.
            await stop.CancelAsync();
            await progress;
            Say("progress " + Volatile.Read(ref done).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The coordinator's commands, one a line; when its input closes the coordinator is gone, and so is this process.</summary>
    private sealed class Commands
    {
        /// <summary>
        /// Unbounded, so a command that arrives before it is awaited is kept and TryWrite does not
        /// fail for lack of room.
        /// </summary>
        private readonly Channel<string> lines = Channel.CreateUnbounded<string>();

        public Commands() => _ = Task.Run(ReadAsync);

        public async Task<string> Next(string command)
        {
            while (true)
            {
                var line = await lines.Reader.ReadAsync();
                // Returns what follows the command: "send 60" gives "60", and "place" gives an
                // empty text. Lines that do not match are dropped.
                if (line.StartsWith(command, StringComparison.Ordinal))
                {
                    return line[command.Length..].Trim();
                }
            }
        }

        private async Task ReadAsync()
        {
            while (await Console.In.ReadLineAsync() is { } line)
            {
                lines.Writer.TryWrite(line);
            }

            // Input has closed. Exiting here ends the process wherever MainAsync happens to be
            // waiting.
            Environment.Exit(1);
        }
    }
}
