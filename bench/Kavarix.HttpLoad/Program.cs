/*
 * Measures request rate and latency of the backend's HTTP endpoints. The top-level code parses
 * Options, starts a server or takes the given address, and has SeedAsync log in the players whose
 * ids and tokens the requests use. For each endpoint RunAsync runs twice, a short warm-up and the
 * counted run, and returns a Result that formats its own report line. Server CPU time is reported
 * only for a server started here, since ServerCpu needs its Process. The finally block stops that
 * server before deleting its data folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Kavarix.Services.Backend;

// Load generator for the operator backend: starts the server as its own process on SQLite, seeds players, then
// drives the purchased-coins poll and "update-user-coins.php" with concurrent keep-alive clients on loopback
// for a bounded time each, and prints requests per second and latency percentiles.
//
//   dotnet run -c Release --project bench/Kavarix.HttpLoad -- [--players 1000] [--workers 64] [--seconds 10] [--url http://127.0.0.1:5080/]
var options = Options.Parse(args);
Process? server = null;
var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-load-" + Guid.NewGuid().ToString("N"));
try
{
    Uri baseAddress;
    if (options.Url is not null)
    {
        baseAddress = options.Url;
    }
    else
    {
        (server, baseAddress) = await StartServerAsync(dataDir);
    }

    // Each worker has one request in flight at a time, so a connection limit equal to the worker
    // count means none queues for a connection.
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Workers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
    using var http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    Console.WriteLine($"server {baseAddress}  players {options.Players}  workers {options.Workers}  {options.Seconds} s per endpoint  ({Environment.ProcessorCount} cores)");

    var players = await SeedAsync(http, options.Players);
    Console.WriteLine($"seeded {players.Length} players");

    // One counter per player, raised with each update request, so successive requests send 1, 2, 3
    // and so on. Interlocked matters when workers share a player.
    var balances = new int[players.Length];
    // A probe path replaces both endpoints and is the same for each player, though the player's
    // token is still sent.
    var endpoints = options.Probe is { } probe ? [(probe, _ => probe)] : new (string Name, Func<int, string> Path)[]
    {
        ("get-user-purchased-coins-value.php", i => $"admin/get-user-purchased-coins-value.php?playfab_id={players[i].Id}"),
        ("update-user-coins.php", i => $"admin/update-user-coins.php?playfab_id={players[i].Id}&avl_coins={Interlocked.Increment(ref balances[i])}"),
    };
    foreach (var (name, path) in endpoints)
    {
        await RunAsync(http, players, path, options.Workers, TimeSpan.FromSeconds(1), CancellationToken.None); // warm-up, not counted
        var cpuBefore = ServerCpu(server);
        var result = await RunAsync(http, players, path, options.Workers, TimeSpan.FromSeconds(options.Seconds), CancellationToken.None);
        var cpu = ServerCpu(server) - cpuBefore;
        Console.WriteLine(result.Describe(name));
        if (server is not null && result.SortedTicks.Length > 0)
        {
            // Independent of what else the machine runs: the server's own CPU time per request.
            var perRequest = cpu.TotalMicroseconds / result.SortedTicks.Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-38} server CPU {perRequest:F0} µs per request (≈ {Environment.ProcessorCount * 1_000_000 / perRequest:F0} req/s if the server had all {Environment.ProcessorCount} cores)"));
        }
    }
}
finally
{
    // The server must be gone before the folder is deleted, as it may still hold its database
    // files open. With --url there is no process here and this is skipped.
    if (server is { HasExited: false })
    {
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
    }

    if (Directory.Exists(dataDir))
    {
        Directory.Delete(dataDir, recursive: true);
    }
}

static async Task<Result> RunAsync(HttpClient http, (string Id, string Token)[] players, Func<int, string> path, int workers, TimeSpan duration, CancellationToken ct)
{
    var clock = Stopwatch.StartNew();
    // Converts 100 ns ticks to Stopwatch ticks. Multiplying first keeps precision, and still fits
    // a long for the 120 s maximum at a 1 GHz frequency: 1.2e9 × 1e9 = 1.2e18.
    var end = duration.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
    // Each worker writes only its own slot of these arrays, so no lock is needed; they are read
    // after WhenAll.
    var latencies = new List<long>[workers];
    var errors = new int[workers];
    var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
    {
        var mine = latencies[w] = new List<long>(1 << 16);
        // Each worker keeps to its own slice of players, so no two workers write one player at once.
        var first = w * players.Length / workers;
        // With 1000 players and 64 workers, worker 1 gets 15 to 30, 16 players. The slices are
        // separate only with at least as many players as workers; with fewer, Max lifts an empty
        // slice to one player, who is then shared.
        var count = Math.Max(1, ((w + 1) * players.Length / workers) - first);
        for (var n = 0; clock.ElapsedTicks < end; n++)
        {
            var i = first + (n % count);
            using var request = new HttpRequestMessage(HttpMethod.Get, path(i));
            request.Headers.Authorization = new("Bearer", players[i].Token);
            var started = clock.ElapsedTicks;
            try
            {
                using var response = await http.SendAsync(request, ct);
                await response.Content.ReadAsStringAsync(ct);
                if (!response.IsSuccessStatusCode)
                {
                    errors[w]++;
                }
            }
            catch (HttpRequestException)
            {
                // Only HttpRequestException is counted as an error. A client timeout arrives as
                // TaskCanceledException, which ends the worker and makes WhenAll throw.
                errors[w]++;
            }

            // Failed requests are timed too, so they count in the rate and the percentiles.
            mine.Add(clock.ElapsedTicks - started);
        }
    }, ct)).ToArray();
    await Task.WhenAll(tasks);
    // Taken after the last worker ends: requests begun before the deadline run to completion, so
    // the rate divides by the real time, not the nominal one.
    var elapsed = clock.Elapsed;
    var all = latencies.SelectMany(l => l).ToArray();
    Array.Sort(all);
    return new Result(all, errors.Sum(), elapsed);
}

static TimeSpan ServerCpu(Process? server)
{
    if (server is null)
    {
        return TimeSpan.Zero;
    }

    server.Refresh();
    return server.TotalProcessorTime;
}

static async Task<(string Id, string Token)[]> SeedAsync(HttpClient http, int count)
{
    var players = new (string Id, string Token)[count];
    // Iterations run in parallel but each writes only its own index. A failed login or balance
    // reset throws, so measuring never starts with a half-seeded set.
    await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
    {
        using var login = await http.PostAsJsonAsync("api/auth/custom-id", new CustomIdLoginRequest(Guid.NewGuid().ToString(), true), BackendJson.Options, ct);
        login.EnsureSuccessStatusCode();
        var answer = (await login.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options, ct))!;
        players[i] = (answer.PlayerId, answer.SessionToken);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"admin/update-user-coins.php?playfab_id={answer.PlayerId}&avl_coins=0");
        request.Headers.Authorization = new("Bearer", answer.SessionToken);
        using var response = await http.SendAsync(request, ct);
        response.EnsureSuccessStatusCode();
    });
    return players;
}

static async Task<(Process, Uri)> StartServerAsync(string dataDir)
{
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    // Climbs from the output folder to the one holding the solution file.
    while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kavarix.slnx")))
    {
        root = root.Parent;
    }

    var here = new DirectoryInfo(AppContext.BaseDirectory);
    // The last two folder names of this program's own output path, configuration and framework,
    // are reused, so the server must already be built with the same pair.
    var dll = Path.Combine(root!.FullName, "src", "Kavarix.Server", "bin", here.Parent!.Name, here.Name, "Kavarix.Server.dll");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Port 0 lets the system pick a free port, so the address has to be read from the log.
    // Hosting.Lifetime stays at Information because it prints that line; the default level
    // silences the rest.
    foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" })
    {
        start.ArgumentList.Add(arg);
    }

    var process = Process.Start(start)!;
    // Continuations run asynchronously so that the code awaiting the address does not run on the
    // callback that reads the server's output.
    var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
    process.OutputDataReceived += (_, e) =>
    {
        var match = e.Data is null ? Match.Empty : Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
        if (match.Success)
        {
            listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
        }
    };
    process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("server: " + e.Data); } };
    // Both redirected streams must be drained, or the server would block once a pipe filled up.
    // The handlers are attached first so that no line is missed.
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
    using var probe = new HttpClient { BaseAddress = address };
    // Polls until the health check succeeds, at most 300 times with 100 ms between tries.
    for (var i = 0; i < 300 && !(await probe.GetAsync("healthz")).IsSuccessStatusCode; i++)
    {
        await Task.Delay(100);
    }

    return (process, address);
}

/// <summary>
/// SortedTicks holds Stopwatch ticks in ascending order; the percentiles index straight into it.
/// </summary>
internal sealed record Result(long[] SortedTicks, int Errors, TimeSpan Elapsed)
{
    public string Describe(string name)
    {
        // With 200 requests, p50 reads index 100, and the maximum computes 200 and is capped at
        // 199. An empty run gives 0.
        double Ms(double q) => SortedTicks.Length == 0 ? 0 : SortedTicks[Math.Min(SortedTicks.Length - 1, (int)(q * SortedTicks.Length))] * 1000.0 / Stopwatch.Frequency;
        var rate = SortedTicks.Length / Elapsed.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-38} {rate,10:F0} req/s   p50 {Ms(0.50),6:F2} ms   p99 {Ms(0.99),6:F2} ms   max {Ms(1.0),7:F2} ms   requests {SortedTicks.Length}   errors {Errors}");
    }
}

internal sealed record Options(int Players, int Workers, int Seconds, Uri? Url, string? Probe)
{
    /// <summary>
    /// Reads name and value pairs, so a last name without a value is ignored. Numbers out of range
    /// are clamped, so 5000 workers become 1024; text that is not a number throws.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var players = 1000;
        var workers = 64;
        var seconds = 10;
        Uri? url = null;
        string? probe = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--players": players = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 100_000); break;
                case "--workers": workers = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 1024); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 120); break;
                // The base address must end in a slash, or resolving a relative path would drop
                // its last segment.
                case "--url": url = new Uri(args[i + 1].TrimEnd('/') + "/"); break;
                case "--probe": probe = args[i + 1]; break; // one other path instead, to compare against

                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }

        return new Options(players, workers, seconds, url, probe);
    }
}
