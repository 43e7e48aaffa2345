/*
 * Runs a whole load test from one process and turns its outcome into an exit code: 0 for a
 * finished run, 1 for one that failed or was stopped on the way, 2 for bad options, 3 for a limit
 * found too low before connecting. MainAsync checks limits, starts servers or takes the given
 * addresses, and hands over to RunAsync, which starts the clients and moves them together through
 * connecting, placing and sending. MainAsync owns the server and client lists that RunAsync works
 * on, so its finally block can dispose what was started even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Kavarix.Load;

/// <summary>
/// Connects simulated players into four-player rooms by random join, lets them play matches (one match event
/// a second per player on average, each judged by the server's referee) and measures how long the other players
/// of a room wait for each event. The players are spread over client
/// processes (<see cref="LoadWorker"/>), each within the open-file limit; this process starts the
/// servers (unless given some), steps the clients through the run and adds their figures up.
/// </summary>
public static class LoadRun
{
    /// <summary>Players per client process: well within the usual open-file limits, and enough processes to use the cores.</summary>
    private const int PlayersPerClient = 5_000;

    // Sockets and files of a process besides its players' connections.
    private const int OtherFiles = 2048;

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

        // Rounds up, so 10,000 players over 3 processes give 3,334 for each. It is 0 when servers
        // were given, because this process then holds no server to size.
        var perServer = options.Servers.Count > 0 ? 0 : (options.Players + options.Processes - 1) / options.Processes;
        // Must come before any server or client is started, since child processes inherit the
        // limit. The larger need counts: a server's connections or a client's players.
        OpenFileLimit.TryRaise(Math.Max(perServer, PlayersPerClient) + OtherFiles, out var said);
        if (said is not null)
        {
            Console.WriteLine(said);
        }

        // Reads the limit again, so the check rests on what is really in force, whether or not
        // raising it worked.
        if (perServer + OtherFiles > OpenFileLimit.Current)
        {
            // With 100,000 players and a limit of 20,480, each process has 18,432 left for
            // players, and 5.43 rounds up to 6 processes.
            var processes = (int)Math.Ceiling((double)options.Players / (OpenFileLimit.Current - OtherFiles));
            Console.WriteLine($"Stopped before connecting: one server process would hold {perServer:N0} connections, but the open-file limit of {OpenFileLimit.Current:N0} lets it hold about {OpenFileLimit.Current - OtherFiles:N0}; run {processes} or more processes in a cluster (--processes), or fewer players.");
            return 3;
        }

        // The servers started here and the client processes get the same key, so tokens signed in
        // a client verify at the server.
        var key = options.SigningKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-load-" + Guid.NewGuid().ToString("N"));
        var servers = new List<LoadServer>();
        var clients = new List<LoadClientProcess>();
        ClusterDatabase? cluster = null;
        try
        {
            IReadOnlyList<IReadOnlyList<Uri>> addresses;
            if (options.Servers.Count > 0)
            {
                addresses = options.Servers.Select(s => (IReadOnlyList<Uri>)[s]).ToArray();
            }
            else
            {
                // A single server needs no cluster: the database stays null and LoadServer then
                // sets no connection string.
                cluster = options.Processes > 1 ? await ClusterDatabase.CreateAsync(Environment.GetEnvironmentVariable(LoadOptions.ClusterDatabaseVariable)!) : null;
                // The servers start side by side, each with its own data directory (s0, s1 and so
                // on) and enough loopback addresses for its share of players.
                var started = await Task.WhenAll(Enumerable.Range(0, options.Processes).Select(i =>
                    LoadServer.StartAsync(key, Path.Combine(dataDir, "s" + i.ToString(CultureInfo.InvariantCulture)), LocalPorts.AddressesFor(perServer), cluster, options.Referee)));
                servers.AddRange(started);
                addresses = servers.Select(s => s.Addresses).ToArray();
                foreach (var server in servers)
                {
                    Console.WriteLine($"server pid={server.Process.Id} listening on {string.Join(", ", server.Addresses)}");
                }
            }

            // Can only be checked now, because the number of addresses is known once the servers
            // listen or were given.
            if (LocalPorts.Refusal(options.Players, addresses) is { } ports)
            {
                Console.WriteLine("Stopped before connecting: " + ports);
                return 3;
            }

            // Awaited here, not handed back as a task, so that the finally block waits for the end
            // of the run before it disposes anything.
            return await RunAsync(options, addresses, key, servers, clients);
        }
        catch (LoadStoppedException stopped)
        {
            Console.WriteLine(stopped.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or Npgsql.NpgsqlException)
        {
            Console.WriteLine("Stopped before connecting: " + e.Message);
            return 1;
        }
        finally
        {
            // Order matters: clients go first, then the servers they are connected to, and last
            // the database those servers use.
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }

            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }

            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }

            try
            {
                // With given servers the directory was never created; the resulting
                // DirectoryNotFoundException is an IOException and is swallowed below like any
                // other failed cleanup.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static async Task<int> RunAsync(LoadOptions options, IReadOnlyList<IReadOnlyList<Uri>> addresses, string key, List<LoadServer> servers, List<LoadClientProcess> clients)
    {
        // These three lines size the slices: 12,000 players at 5,000 each need 3 clients, and
        // dividing again evens them out to 4,000 instead of 5,000, 5,000 and 2,000.
        var perClient = (int)Math.Min(PlayersPerClient, OpenFileLimit.Current - OtherFiles);
        var clientCount = (options.Players + perClient - 1) / perClient;
        perClient = (options.Players + clientCount - 1) / clientCount;
        // Seekers that fail at the same moment each open a room; few at a time keeps rooms full.
        var placeParallel = Math.Max(1, Math.Clamp(options.Players / 1000, 1, 8) / clientCount);
        // Taken before any client connects, so that the growth in memory can be put down to the
        // players. Without servers of our own the sum is 0.
        var baseline = servers.Sum(s => s.WorkingSet);
        var loadAtStart = MachineLoad();
        Console.WriteLine($"{options.Players:N0} players over {clientCount} client processes and {addresses.Count} server processes");

        var clock = Stopwatch.StartNew();
        for (var first = 0; first < options.Players; first += perClient)
        {
            // The last slice takes what is left: 12,001 players in slices of 4,001 end with one of
            // 3,999.
            clients.Add(LoadClientProcess.Start(first, Math.Min(perClient, options.Players - first), addresses, placeParallel, key, options.MatchKey));
            Console.WriteLine($"client pid={clients[^1].ProcessId} drives players {first} to {Math.Min(first + perClient, options.Players) - 1}");
        }

        await StepAsync("connecting", options.Players, clients, servers, clients.Select(c => c.Connected));
        Console.WriteLine($"connected {options.Players} players in {clock.Elapsed.TotalSeconds:F1} s");

        clock.Restart();
        // Sent only after all clients have connected, so the join rate does not include time spent
        // connecting.
        await Task.WhenAll(clients.Select(c => c.SendAsync("place")));
        await StepAsync("placing", options.Players, clients, servers, clients.Select(c => c.Placed));
        var joinSeconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"random join placed {options.Players} seekers in {joinSeconds:F2} s: {options.Players / joinSeconds:F0} seekers/s");

        // The last notices of the join (flags, the room list) settle before memory is read and events flow.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var memory = servers.Sum(s => s.WorkingSet);
        // Memory is known only for servers started here; with given servers the figure is reported
        // as 0.
        var kbPerPlayer = servers.Count == 0 ? 0 : (memory - baseline) / 1024.0 / options.Players;
        Console.WriteLine($"server_rss_mb={memory / 1048576.0:F0}; sending for {options.DurationSeconds} s");

        await Task.WhenAll(clients.Select(c => c.SendAsync("send " + options.DurationSeconds.ToString(CultureInfo.InvariantCulture))));
        // No progress lines here, because a worker reports counts only while connecting and
        // placing.
        await StepAsync("sending", options.Players, clients, servers, clients.Select(c => c.Result), progress: false);
        // Does not block: StepAsync has returned, so these tasks are complete.
        var results = clients.Select(c => c.Result.Result).ToArray();

        var latency = new LatencyHistogram();
        var crossLatency = new LatencyHistogram();
        foreach (var r in results)
        {
            // Counts are merged before a percentile is taken, since the percentiles of separate
            // clients cannot be combined afterwards.
            latency.Add(r.Latency);
            crossLatency.Add(r.CrossLatency);
        }

        // The rooms as the server holds them: every player of each room is driven here.
        var seated = results.SelectMany(r => r.Rooms.Zip(r.Sent, r.RoomViews)).ToArray();
        // In each tuple First is the room's name, Second the events sent and Third the number of
        // players the client shows. This relies on the worker filling the three arrays in the same
        // player order.
        var roomSizes = seated.Where(p => p.First is not null).GroupBy(p => p.First!).ToDictionary(g => g.Key, g => g.Count());
        // A player without a room counts as size 0, so a view of 0 is right for him; the
        // dictionary itself cannot be asked for null.
        var sizeOf = (string? room) => room is null ? 0 : roomSizes[room];
        var events = seated.Sum(p => (long)p.Second);
        var expected = results.Sum(r => r.Expected);
        var received = results.Sum(r => r.Received);
        // A net figure over the whole run: 300 expected and 297 received give lost=3 and
        // duplicates=0, while 302 received give lost=0 and duplicates=2.
        var lost = Math.Max(0, expected - received);
        var rooms = roomSizes.Count;
        var placed = seated.Count(p => sizeOf(p.First) == 4);
        // A client that missed a notice shows fewer (or more) players than his room holds.
        var staleViews = seated.Count(p => p.Third != sizeOf(p.First));
        Console.WriteLine($"sent={events} expected_deliveries={expected} received={received} duplicates={Math.Max(0, received - expected)} disconnects={results.Sum(r => r.Disconnects)} client_rss_mb={results.Sum(r => r.WorkingSet) / 1048576.0:F0}");
        var cross = received == 0 ? 0 : (double)results.Sum(r => r.CrossReceived) / received;
        var crossFigures = addresses.Count > 1 ? FormattableString.Invariant($" cross_process_share={cross:F3} p99_cross_ms={crossLatency.Percentile(0.99):F2}") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players={options.Players} servers={addresses.Count} referee={(options.Referee ? "on" : "off")} rooms={rooms} placed={placed} stale_room_views={staleViews} events={events} matches={results.Sum(r => r.Matches)} refused={results.Sum(r => r.Refused)} p50_ms={latency.Percentile(0.5):F2} p99_ms={latency.Percentile(0.99):F2} lost={lost} reordered={results.Sum(r => r.Reordered)}{crossFigures} server_kb_per_player={kbPerPlayer:F1} load_avg={loadAtStart}-{MachineLoad()}"));
        return 0;
    }

    /// <summary>Waits for every client process to finish a step, saying every two seconds how far they are; a server that ends stops the run.</summary>
    private static async Task StepAsync(string step, int players, List<LoadClientProcess> clients, List<LoadServer> servers, IEnumerable<Task> steps, bool progress = true)
    {
        var all = Task.WhenAll(steps);
        // Wakes every two seconds, or at once when the whole step ends. WhenAll completes only
        // when each client's task has, also after one of them failed.
        while (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(2))) != all)
        {
            // Clients might wait forever for a server that is gone. Only servers started here are
            // in the list, so given ones are not watched.
            if (servers.Find(s => s.Process.HasExited) is { } gone)
            {
                throw new LoadStoppedException($"Stopped {step}: {gone.Ended}");
            }

            if (progress)
            {
                Console.WriteLine($"{step}: {clients.Sum(c => c.Done):N0} of {players:N0} players");
            }
        }

        try
        {
            // The loop only saw that the step ended; awaiting it here brings out a client's
            // failure, which is then named with the step and the count reached.
            await all;
        }
        catch (LoadStoppedException stopped)
        {
            throw new LoadStoppedException($"Stopped {step} at {clients.Sum(c => c.Done):N0} of {players:N0} players: {stopped.Message}");
        }
    }

    /// <summary>
    /// The first field of the file is the one-minute load average. A system without the file gives
    /// "?", since a missing file or directory is an IOException.
    /// </summary>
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
}
