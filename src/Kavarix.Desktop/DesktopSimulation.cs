using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Rules;

namespace Kavarix.Desktop;

/// <summary>--simulate: whole matches against the computer without a window, one line each and a summary.</summary>
public static class DesktopSimulation
{
    public static int Run(DesktopOptions options, int matches, TextWriter output)
    {
        var seed = options.Seed ?? Random.Shared.Next();
        if (options.Core)
        {
            return RunOnCore(options, matches, seed, output);
        }

        var errors = new MatchSimulator { RecordFolder = options.RecordDir }.Run(matches, ModeOf(options), options.Seats ?? 4, seed, output);
        return errors == 0 ? 0 : 1;
    }

    public static MyGameMode ModeOf(DesktopOptions options) =>
        Enum.TryParse<MyGameMode>(options.Mode, ignoreCase: true, out var mode) ? mode : MyGameMode.Classic;

    // The fast path: the rules alone on every processor; seat 0 rolls the local die, the others are computer players.
    private static int RunOnCore(DesktopOptions options, int matches, int seed, TextWriter output)
    {
        if (options.RecordDir is not null)
        {
            output.WriteLine("--record needs the game scene; leave out --core to record.");
            return 1;
        }

        var results = MatchBatch.Run((MatchMode)(int)ModeOf(options), options.Seats ?? 4, seed, matches);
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

        output.WriteLine($"simulated on the core: {matches} matches, stalled: {stalled}, errors: {unfinished}");
        return unfinished == 0 ? 0 : 1;
    }
}
