using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Microsoft.Extensions.Configuration;

namespace Kavarix.Load;

/// <summary>
/// Connects simulated players into four-player rooms by random join, lets each send one event a second
/// and measures how long the other players of its room wait for it.
/// </summary>
public static partial class LoadRun
{
    public static async Task<int> MainAsync(string[] args)
    {
        var options = LoadOptions.Parse(args);
        var key = options.SigningKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-load-" + Guid.NewGuid().ToString("N"));
        Process? server = null;
        var address = options.Server;
        if (address is null)
        {
            (server, address) = await StartServerAsync(key, dataDir);
        }

        try
        {
            var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Jwt:SigningKey", key)]).Build();
            var tokens = new TokenService(new SigningKeyProvider(configuration, new DataDirectory(dataDir)), TimeProvider.System);
            return await RunAsync(options, address, tokens, server);
        }
        finally
        {
            if (server is not null)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }

            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<int> RunAsync(LoadOptions options, Uri address, TokenService tokens, Process? server)
    {
        var stats = new LoadStats();
        var players = Enumerable.Range(0, options.Players).Select(i => new LoadPlayer("load" + i.ToString("D6", CultureInfo.InvariantCulture), stats)).ToArray();
        var baseline = ServerMemory(server);

        var clock = Stopwatch.StartNew();
        await ForEachAsync(players, 256, p => p.ConnectAsync(address, tokens.IssueRealtimeToken(p.Id)));
        Console.WriteLine($"connected {players.Length} players in {clock.Elapsed.TotalSeconds:F1} s");

        clock.Restart();
        // Seekers that fail at the same moment each open a room; few at a time keeps rooms full.
        await ForEachAsync(players, Math.Clamp(players.Length / 1000, 1, 8), p => p.FindRoomAsync());
        var joinSeconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"random join placed {players.Length} seekers in {joinSeconds:F2} s: {players.Length / joinSeconds:F0} seekers/s");

        await Task.Delay(TimeSpan.FromSeconds(2));
        foreach (var player in players)
        {
            player.MarkStart();
        }

        var rooms = players.Select(p => p.Client.CurrentRoom?.Name).Where(n => n is not null).Distinct().Count();
        var memory = ServerMemory(server);
        var kbPerPlayer = server is null ? 0 : (memory - baseline) / 1024.0 / players.Length;
        Console.WriteLine($"rooms={rooms} full_rooms={players.Where(p => p.RoomSizeAtStart == 4).Select(p => p.Client.CurrentRoom!.Name).Distinct().Count()} server_rss_mb={memory / 1048576.0:F0}");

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
        }

        await Task.Delay(TimeSpan.FromSeconds(2));
        var events = players.Sum(p => (long)p.Sent);
        var expected = players.Sum(p => (long)p.Sent * Math.Max(0, p.RoomSizeAtStart - 1));
        var received = Interlocked.Read(ref stats.Received);
        var lost = Math.Max(0, expected - received);
        Console.WriteLine($"sent={events} expected_deliveries={expected} received={received} disconnects={stats.Disconnects}");

        await ForEachAsync(players, 256, async p => await p.Client.DisposeAsync());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players={players.Length} rooms={rooms} events={events} p50_ms={stats.Latency.Percentile(0.5):F2} p99_ms={stats.Latency.Percentile(0.99):F2} lost={lost} reordered={stats.Reordered} server_kb_per_player={kbPerPlayer:F1}"));
        return 0;
    }

    private static long ServerMemory(Process? server)
    {
        if (server is null)
        {
            return 0;
        }

        server.Refresh();
        return server.WorkingSet64;
    }

    private static async Task ForEachAsync<T>(IReadOnlyList<T> items, int parallel, Func<T, Task> action) =>
        await Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (item, _) => await action(item));

    private static async Task<(Process Server, Uri Address)> StartServerAsync(string key, string dataDir)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Kavarix.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Port 0: the system picks the port at bind time and the server names it in its "Now listening on" line.
        foreach (var arg in new[] { serverDll, "--urls", "http://127.0.0.1:0", "--DataDir", dataDir, "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information", "--Logging:Console:FormatterName", "simple" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["Jwt__SigningKey"] = key;
        foreach (var name in new[] { "DOTNET_gcServer", "DOTNET_GCConserveMemory", "DOTNET_GCgen0size", "DOTNET_GCHeapCount", "DOTNET_gcConcurrent" })
        {
            if (Environment.GetEnvironmentVariable("LOAD_SERVER_" + name) is { } value)
            {
                start.Environment[name] = value;
            }
        }
        var server = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        };
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(address, "healthz"))).StatusCode == HttpStatusCode.OK)
                {
                    return (server, address);
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        server.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The server did not start");
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
