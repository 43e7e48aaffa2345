using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Online;
using Kavarix.Rules;
using Microsoft.Extensions.Logging;

namespace Kavarix.Desktop;

/// <summary>
/// --simulate: whole matches without a window (against the computer, or online between devices), one line each
/// and a summary. A stop signal (<paramref name="stop"/>) ends the run early and cleanly: the match in progress is
/// abandoned with its record closed, the embedded server stops, and the summary counts the matches played.
/// </summary>
public static class DesktopSimulation
{
    public static int Run(DesktopOptions options, int matches, TextWriter output, CancellationToken stop = default)
    {
        var seed = options.Seed ?? Random.Shared.Next();
        if (options.Online)
        {
            return RunOnlineAsync(options, matches, seed, output, stop).GetAwaiter().GetResult();
        }

        if (options.Core)
        {
            return RunOnCore(options, matches, seed, output, stop);
        }

        var errors = new MatchSimulator { RecordFolder = options.RecordDir }.Run(matches, ModeOf(options), options.Seats ?? 4, seed, output, stop);
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Online matches between headless devices of this process, through the server given with --server or an
    /// embedded one with its data in a folder of its own (deleted afterwards). The embedded server grants test
    /// coins, so the devices' guests can afford the stake.
    /// </summary>
    private static async Task<int> RunOnlineAsync(DesktopOptions options, int matches, int seed, TextWriter output, CancellationToken stop)
    {
        var configuration = DesktopSettings.Build(options);
        var work = Directory.CreateTempSubdirectory("kavarix-simulate-");
        using var loggerFactory = LoggerFactory.Create(b => b.AddFilter(_ => false));
        EmbeddedServer? embedded = null;
        try
        {
            var server = options.Server;
            var timeScale = double.TryParse(configuration["Game:TimeScale"], System.Globalization.CultureInfo.InvariantCulture, out var scale) && scale > 0 ? scale : 12;
            if (server is null)
            {
                // The devices' clocks run faster than real time: so do their turn timers and ready waits, and their events come faster.
                string[] settings =
                [
                    .. DesktopSettings.ServerArguments(configuration),
                    "--TestGrants:Enabled=true",
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"--Realtime:TurnSeconds={20 / timeScale}"),
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"--Realtime:ReadySeconds={Kavarix.Rules.MatchReferee.ReadySeconds / timeScale}"),
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"--Realtime:EventsPerSecond={(int)Math.Ceiling(30 * timeScale)}"),
                ];
                embedded = await EmbeddedServer.StartOrJoinAsync(Path.Combine(work.FullName, "server"), loggerFactory, settings, cancellation: stop);
                server = embedded.Address;
            }

            var simulator = new OnlineMatchSimulator
            {
                Server = server,
                WorkFolder = work.FullName,
                RecordFolder = options.RecordDir is { } dir ? Path.GetFullPath(dir) : null,
                Settings = GameSettings.From(configuration),
                Seats = options.Seats ?? 4,
                Humans = options.Humans ?? 1,
                Mode = ModeOf(options),
                ServerRecord = embedded?.Services?.GetService(typeof(Kavarix.Server.Realtime.MatchArchive)) is Kavarix.Server.Realtime.MatchArchive archive
                    ? (room, ct) => archive.LatestRecordAsync(room, ct)
                    : null,
                TimeScale = timeScale,
            };
            var errors = await simulator.RunAsync(matches, seed, output, stop);
            return errors == 0 ? 0 : 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopped before the devices had logged in or the server had started.
            output.WriteLine($"stopped after 0 of {matches} matches");
            output.WriteLine("simulated: 0 matches, errors: 0");
            return 0;
        }
        finally
        {
            if (embedded is not null)
            {
                await embedded.DisposeAsync();
            }

            try
            {
                work.Delete(recursive: true);
            }
            catch (IOException)
            {
                // The temporary folder is cleaned later.
            }
        }
    }

    public static MyGameMode ModeOf(DesktopOptions options) =>
        Enum.TryParse<MyGameMode>(options.Mode, ignoreCase: true, out var mode) ? mode : MyGameMode.Classic;

    // The fast path: the rules alone on every processor; seat 0 rolls the local die, the others are computer players.
    private static int RunOnCore(DesktopOptions options, int matches, int seed, TextWriter output, CancellationToken stop)
    {
        if (options.RecordDir is not null)
        {
            output.WriteLine("--record needs the game scene; leave out --core to record.");
            return 1;
        }

        var results = MatchBatch.Run((MatchMode)(int)ModeOf(options), options.Seats ?? 4, seed, matches, stop);
        var unfinished = 0;
        var stalled = 0;
        for (var i = 0; i < results.Length; i++)
        {
            var result = results[i];
            unfinished += result.Ended ? 0 : 1;
            stalled += result.Stalled ? 1 : 0;
            var order = string.Join(" > ", result.Places.Select(s => "seat " + s));
            output.WriteLine($"match seed {seed + i}: {order} | turns {result.Turns} | captures {result.Captures}{(result.Stalled ? " | stalled, nobody can move" : "")}{(result.Ended ? "" : " | errors 1: the match did not end")}");
        }

        if (results.Length < matches)
        {
            output.WriteLine($"stopped after {results.Length} of {matches} matches");
        }

        output.WriteLine($"simulated on the core: {results.Length} matches, stalled: {stalled}, errors: {unfinished}");
        return unfinished == 0 ? 0 : 1;
    }
}
