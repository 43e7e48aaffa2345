using System.Globalization;
using Kavarix.Game.Accounts;
using Kavarix.Game.Core;
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// Plays online matches between headless devices of this process through a real server: each device is its own
/// guest, logged in through the login scene; <see cref="Humans"/> of them sit at each table, the room fills the
/// other seats with bots, the autopilot taps for every human seat and every device writes its own record. A match
/// whose devices' records disagree counts as an error.
/// </summary>
public sealed class OnlineMatchSimulator
{
    /// <summary>The nickname text that asks the server for test coins, so the guests can afford the stake.</summary>
    public const string CoinsText = "simulated-coins";

    public required Uri Server { get; init; }

    /// <summary>Where each device keeps its files; device d writes its records to "records/device{d}" below it unless <see cref="RecordFolder"/> is set.</summary>
    public required string WorkFolder { get; init; }

    /// <summary>Each device writes its records into "device{d}" below this folder.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>The game's settings; the operator address and the test-coins text are set from the server.</summary>
    public GameSettings Settings { get; init; } = new();

    public int Seats { get; init; } = 2;

    public int Humans { get; init; } = 1;

    public MyGameMode Mode { get; init; } = MyGameMode.Classic;

    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Game seconds per real second on every device.</summary>
    public double TimeScale { get; init; } = 12;

    /// <summary>
    /// The server's record of the newest match of a room (by its name), when the server keeps records and can be
    /// asked; it must agree with every device's record.
    /// </summary>
    public Func<string, CancellationToken, Task<string?>>? ServerRecord { get; init; }

    /// <summary>Real time one match may take before it counts as stuck.</summary>
    public TimeSpan MatchLimit { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Log lines per device shown under a failed match (when no <see cref="LoggerFactory"/> is given).</summary>
    public int RecentLines { get; init; } = 40;

    /// <summary>
    /// Plays <paramref name="count"/> matches, one line each and a summary; when <paramref name="cancellation"/>
    /// calls it off, the match in progress is abandoned and the summary counts those played to the end.
    /// </summary>
    public async Task<int> RunAsync(int count, int seed, TextWriter output, CancellationToken cancellation = default)
    {
        StaticStrings.Apply(Settings with { BaseUrl = Server.ToString().TrimEnd('/') + "/admin/", AddCoinsHackString = CoinsText });
        var records = RecordFolder ?? Path.Combine(WorkFolder, "records");
        // Without a logger of the caller's, each device keeps its last lines for the report of a failed match.
        var recent = Enumerable.Range(1, Humans).Select(_ => new RecentLogLines(RecentLines)).ToList();
        var factories = recent.Select(lines => Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(lines))).ToList();
        var devices = Enumerable.Range(1, Humans)
            .Select(d => new OnlineDevice("device" + d, Server, Path.Combine(WorkFolder, "device" + d), LoggerFactory ?? factories[d - 1], Path.Combine(records, "device" + d)) { Autopilot = true })
            .ToList();
        var pump = new OnlineDevicePump(devices) { TimeScale = TimeScale };
        try
        {
            if (!await pump.LoginAsync(TimeSpan.FromMinutes(2), cancellation))
            {
                output.WriteLine("The devices could not log in at " + Server);
                output.WriteLine($"simulated: 0 matches, errors: {count}");
                return count;
            }

            var errors = 0;
            var played = 0;
            try
            {
                for (; played < count; played++)
                {
                    var outcome = await PlayAsync(pump, seed + played, cancellation);
                    errors += outcome.Errors;
                    output.WriteLine(outcome.ToString());
                    if (outcome.Errors > 0 && LoggerFactory is null)
                    {
                        for (var d = 0; d < devices.Count; d++)
                        {
                            output.WriteLine($"  {devices[d].Name}, its last lines:");
                            foreach (var line in recent[d].Lines())
                            {
                                output.WriteLine("    " + line);
                            }
                        }
                    }
                }
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                output.WriteLine($"stopped after {played} of {count} matches");
            }

            output.WriteLine($"simulated: {played} matches, errors: {errors}");
            return errors;
        }
        finally
        {
            foreach (var device in devices)
            {
                await device.DisposeAsync();
            }

            factories.ForEach(f => f.Dispose());
        }
    }

    /// <summary>One match: the first device opens the table, the others follow once its room exists; all play to the finish window.</summary>
    public async Task<OnlineMatchOutcome> PlayAsync(OnlineDevicePump pump, int seed, CancellationToken cancellation = default)
    {
        var devices = pump.Devices;
        var problems = new List<string>();
        var errorsBefore = devices.Sum(d => d.Errors);
        var stake = StaticStrings.bidValues[0];
        if (!await AffordAsync(pump, stake, cancellation))
        {
            return OnlineMatchOutcome.Failed(seed, "the guests could not get coins for the stake (the server's test grants are off)");
        }

        var before = devices.Select(d => d.LatestRecord()).ToList();
        for (var d = 0; d < devices.Count; d++)
        {
            devices[d].Session.random.Reseed(seed * 16 + d);
        }

        var type = Seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        devices[0].StartTable(Mode, type, stake);
        if (devices.Count > 1)
        {
            // The others look once the first device's room exists, so all of them meet in it.
            if (!await pump.UntilAsync(() => devices[0].InRoom, TimeSpan.FromMinutes(1), cancellation))
            {
                return OnlineMatchOutcome.Failed(seed, "the first device found no room");
            }

            foreach (var device in devices.Skip(1))
            {
                device.StartTable(Mode, type, stake);
            }
        }

        if (!await pump.UntilAsync(() => devices.All(d => d.MatchOver), MatchLimit, cancellation))
        {
            problems.Add("the match did not reach the finish window on every device: " + string.Join(", ", devices.Select(d => d.Name + " in " + d.Scene)));
        }

        var room = devices[0].Hub?.realtime.CurrentRoom?.Name ?? "";
        var order = devices[0].Match?.playersFinished.Select(p => p.name).ToList() ?? [];
        var turns = devices[0].Turns;
        var files = devices.Select(d => d.LatestRecord()).ToList();
        if (files.Where((f, d) => f is null || f == before[d]).Any())
        {
            problems.Add("a device wrote no record");
        }
        else
        {
            var first = MatchRecordReader.Read(files[0]!);
            for (var d = 1; d < devices.Count; d++)
            {
                if (MatchRecordComparison.FirstDifference(first, MatchRecordReader.Read(files[d]!)) is { } difference)
                {
                    problems.Add($"{devices[d].Name} disagrees with {devices[0].Name}: {difference}");
                }
            }

            if (ServerRecord is not null)
            {
                if (await ServerRecordAsync(pump, room, cancellation) is not { } server)
                {
                    problems.Add("the server kept no record of room " + room);
                }
                else
                {
                    var serverFile = MatchRecordReader.Read(WriteServerRecord(server, room));
                    for (var d = 0; d < devices.Count; d++)
                    {
                        if (MatchRecordComparison.FirstDifference(serverFile, MatchRecordReader.Read(files[d]!)) is { } difference)
                        {
                            problems.Add($"{devices[d].Name} disagrees with the server: {difference}");
                        }
                    }
                }
            }
        }

        foreach (var device in devices)
        {
            device.LeaveMatch();
        }

        if (!await pump.UntilAsync(() => devices.All(d => d.InMenu), TimeSpan.FromMinutes(1), cancellation))
        {
            problems.Add("a device did not return to the menu");
        }

        var faults = devices.Sum(d => d.Errors) - errorsBefore;
        if (faults > 0)
        {
            problems.Add(faults.ToString(CultureInfo.InvariantCulture) + " faults in the devices' frames");
        }

        return new OnlineMatchOutcome(seed, room, order, turns, problems.Count == 0 ? 0 : problems.Count + Math.Max(faults - 1, 0), problems);
    }

    // The server keeps a match as it ends, which may be a moment after the devices saw the end.
    private async Task<string?> ServerRecordAsync(OnlineDevicePump pump, string room, CancellationToken cancellation)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            if (await ServerRecord!(room, cancellation) is { } text)
            {
                return text;
            }

            await pump.UntilAsync(() => false, TimeSpan.FromMilliseconds(100), cancellation);
        }

        return null;
    }

    private string WriteServerRecord(string text, string room)
    {
        var folder = Path.Combine(RecordFolder ?? Path.Combine(WorkFolder, "records"), "server");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, MatchRecordWriter.SafeName(room) + ".jsonl");
        File.WriteAllText(path, text);
        return path;
    }

    // Each guest starts with a handful of coins; the test grant brings enough for many stakes.
    private static async Task<bool> AffordAsync(OnlineDevicePump pump, int stake, CancellationToken cancellation)
    {
        var answered = 0;
        var asked = 0;
        foreach (var device in pump.Devices.Where(d => d.Session.myPlayerData.GetCoins() < stake))
        {
            asked++;
            device.Do(_ => TestCoinGrant.TryGrant(device.Session, device.PlayerId, CoinsText, _ => answered++));
        }

        return asked == 0
            || (await pump.UntilAsync(() => answered == asked, TimeSpan.FromMinutes(1), cancellation)
                && pump.Devices.All(d => d.Session.myPlayerData.GetCoins() >= stake));
    }
}

/// <summary>How one online match went, as seen by the devices.</summary>
public sealed record OnlineMatchOutcome(int Seed, string Room, IReadOnlyList<string> Order, int Turns, int Errors, IReadOnlyList<string> Problems)
{
    public static OnlineMatchOutcome Failed(int seed, string problem) => new(seed, "", [], 0, 1, [problem]);

    public override string ToString() =>
        $"match seed {Seed} room {Room}: {string.Join(" > ", Order)} | turns {Turns}"
        + (Errors > 0 ? $" | errors {Errors}: {string.Join("; ", Problems.Take(3))}" : " | devices agree");
}
