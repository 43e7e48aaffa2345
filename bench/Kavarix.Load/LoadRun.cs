using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Microsoft.Extensions.Configuration;

namespace Kavarix.Load;

/// <summary>
/// Connects simulated players into four-player rooms by random join, lets each send one event a second
/// and measures how long the other players of its room wait for it.
/// </summary>
public static class LoadRun
{
    public static async Task<int> MainAsync(string[] args)
    {
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // A socket per player here and one in the server, which inherits this limit, and some for the rest.
        if (OpenFileLimit.Ensure((options.Players * 2L) + 4096, out var raised) is { } limit)
        {
            Console.WriteLine(limit);
            return 3;
        }

        if (raised is not null)
        {
            Console.WriteLine(raised);
        }

        var key = options.SigningKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-load-" + Guid.NewGuid().ToString("N"));
        var servers = new List<LoadServer>();
        try
        {
            IReadOnlyList<IReadOnlyList<Uri>> addresses;
            if (options.Servers.Count > 0)
            {
                addresses = options.Servers.Select(s => (IReadOnlyList<Uri>)[s]).ToArray();
            }
            else
            {
                var cluster = options.Processes > 1 ? "load-" + Guid.NewGuid().ToString("N")[..12] : null;
                var perProcess = (options.Players + options.Processes - 1) / options.Processes;
                var started = await Task.WhenAll(Enumerable.Range(0, options.Processes).Select(i =>
                    LoadServer.StartAsync(key, Path.Combine(dataDir, "s" + i.ToString(CultureInfo.InvariantCulture)), LocalPorts.AddressesFor(perProcess), cluster)));
                servers.AddRange(started);
                addresses = servers.Select(s => s.Addresses).ToArray();
                foreach (var server in servers)
                {
                    Console.WriteLine($"server pid={server.Process.Id} listening on {string.Join(", ", server.Addresses)}");
                }
            }

            if (LocalPorts.Refusal(options.Players, addresses) is { } ports)
            {
                Console.WriteLine(ports);
                return 3;
            }

            var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Jwt:SigningKey", key)]).Build();
            var tokens = new TokenService(new SigningKeyProvider(configuration, new DataDirectory(dataDir)), TimeProvider.System);
            return await RunAsync(options, addresses, tokens, servers);
        }
        catch (OutOfMemoryException)
        {
            Console.WriteLine($"Stopped: this process ran out of memory ({Environment.WorkingSet / 1048576.0 / 1024:F1} GB in use).");
            return 3;
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }

            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static async Task<int> RunAsync(LoadOptions options, IReadOnlyList<IReadOnlyList<Uri>> addresses, TokenService tokens, List<LoadServer> servers)
    {
        var stats = new LoadStats();
        var players = Enumerable.Range(0, options.Players)
            .Select(i => new LoadPlayer("load" + i.ToString("D6", CultureInfo.InvariantCulture), i % addresses.Count, stats))
            .ToArray();
        var baseline = servers.Sum(s => s.WorkingSet);
        var loadAtStart = MachineLoad();

        var clock = Stopwatch.StartNew();
        if (await StepAsync("connecting", players, 256, servers, (p, i) =>
            {
                var server = addresses[p.ServerIndex];
                return p.ConnectAsync(server[i / addresses.Count % server.Count], tokens.IssueRealtimeToken(p.Id));
            }) is { } connectFailure)
        {
            Console.WriteLine(connectFailure);
            return 1;
        }

        Console.WriteLine($"connected {players.Length} players in {clock.Elapsed.TotalSeconds:F1} s");

        clock.Restart();
        // Seekers that fail at the same moment each open a room; few at a time keeps rooms full.
        if (await StepAsync("placing", players, Math.Clamp(players.Length / 1000, 1, 8), servers, (p, _) => p.FindRoomAsync()) is { } placeFailure)
        {
            Console.WriteLine(placeFailure);
            return 1;
        }

        var joinSeconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"random join placed {players.Length} seekers in {joinSeconds:F2} s: {players.Length / joinSeconds:F0} seekers/s");

        await Task.Delay(TimeSpan.FromSeconds(2));
        foreach (var player in players)
        {
            player.MarkStart();
        }

        var rooms = players.Select(p => p.Client.CurrentRoom?.Name).Where(n => n is not null).Distinct().Count();
        var placed = players.Count(p => p.RoomSizeAtStart == 4);
        var memory = servers.Sum(s => s.WorkingSet);
        var kbPerPlayer = servers.Count == 0 ? 0 : (memory - baseline) / 1024.0 / players.Length;
        Console.WriteLine($"rooms={rooms} players_in_full_rooms={placed} server_rss_mb={memory / 1048576.0:F0} load_rss_mb={Environment.WorkingSet / 1048576.0:F0}");

        // Each player sends once a second; the players are spread evenly over the second.
        const int slots = 100;
        using var ticker = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / slots));
        var end = Stopwatch.GetTimestamp() + (options.DurationSeconds * Stopwatch.Frequency);
        var tick = 0;
        while (Stopwatch.GetTimestamp() < end && await ticker.WaitForNextTickAsync())
        {
            var slot = tick++ % slots;
            for (var i = slot; i < players.Length; i += slots)
            {
                players[i].SendOne();
            }

            if (slot == 0 && servers.Find(s => s.Process.HasExited) is { } gone)
            {
                Console.WriteLine(gone.Ended);
                return 1;
            }
        }

        await Task.Delay(TimeSpan.FromSeconds(2));
        var events = players.Sum(p => (long)p.Sent);
        var expected = players.Sum(p => (long)p.Sent * Math.Max(0, p.RoomSizeAtStart - 1));
        var received = Interlocked.Read(ref stats.Received);
        var lost = Math.Max(0, expected - received);
        Console.WriteLine($"sent={events} expected_deliveries={expected} received={received} disconnects={stats.Disconnects}");

        await ForEachAsync(players, 256, async p => await p.Client.DisposeAsync());
        var cross = received == 0 ? 0 : (double)Interlocked.Read(ref stats.CrossReceived) / received;
        var crossFigures = addresses.Count > 1 ? FormattableString.Invariant($" cross_process_share={cross:F3} p99_cross_ms={stats.CrossLatency.Percentile(0.99):F2}") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players={players.Length} servers={addresses.Count} rooms={rooms} placed={placed} events={events} p50_ms={stats.Latency.Percentile(0.5):F2} p99_ms={stats.Latency.Percentile(0.99):F2} lost={lost} reordered={stats.Reordered}{crossFigures} server_kb_per_player={kbPerPlayer:F1} load_avg={loadAtStart}-{MachineLoad()}"));
        return 0;
    }

    /// <summary>Runs one step for every player with progress every two seconds; on a failure, the sentence saying what stopped it.</summary>
    private static async Task<string?> StepAsync(string step, LoadPlayer[] players, int parallel, List<LoadServer> servers, Func<LoadPlayer, int, Task> action)
    {
        var done = 0;
        using var stop = new CancellationTokenSource();
        var progress = Task.Run(async () =>
        {
            using var ticker = new PeriodicTimer(TimeSpan.FromSeconds(2));
            while (await ticker.WaitForNextTickAsync(stop.Token).AsTask().ContinueWith(t => t.IsCompletedSuccessfully && t.Result, TaskScheduler.Default))
            {
                Console.WriteLine($"{step}: {Volatile.Read(ref done)} of {players.Length} players");
            }
        });
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (i, _) =>
            {
                await action(players[i], i);
                Interlocked.Increment(ref done);
            });
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            var count = Volatile.Read(ref done);
            if (servers.Find(s => s.Process.HasExited) is { } gone)
            {
                return $"Stopped {step} at {count:N0} players: {gone.Ended}";
            }

            var reason = e is OutOfMemoryException ? "out of memory" : players.Select(p => p.Failure).FirstOrDefault(f => f is not null) ?? e.Message;
            return $"Stopped {step} at {count:N0} players: {LimitNamed(reason)}";
        }
        finally
        {
            await stop.CancelAsync();
            await progress;
        }
    }

    /// <summary>Names the limit behind a failure the way the system reported it.</summary>
    private static string LimitNamed(string reason) => reason switch
    {
        _ when reason.Contains("Too many open files", StringComparison.OrdinalIgnoreCase) =>
            $"the open-file limit ({OpenFileLimit.Current:N0}) is reached.",
        _ when reason.Contains("Cannot assign requested address", StringComparison.OrdinalIgnoreCase) || reason.Contains("Address already in use", StringComparison.OrdinalIgnoreCase) =>
            $"the local ports ({LocalPorts.Describe()}) to one server address are used up.",
        _ when reason.Contains("out of memory", StringComparison.OrdinalIgnoreCase) =>
            $"this process ran out of memory ({Environment.WorkingSet / 1048576.0 / 1024:F1} GB in use).",
        _ when reason.Contains("Connection refused", StringComparison.OrdinalIgnoreCase) =>
            "the server refused new connections (its listen queue is full or it is gone).",
        _ when reason.Contains("LimitReached", StringComparison.Ordinal) || reason.Contains("At most", StringComparison.Ordinal) =>
            "a per-player limit of the server refused it: " + reason,
        _ => reason,
    };

    private static string MachineLoad()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static async Task ForEachAsync<T>(IReadOnlyList<T> items, int parallel, Func<T, Task> action) =>
        await Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (item, _) => await action(item));
}
