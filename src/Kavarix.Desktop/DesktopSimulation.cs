using Kavarix.Game.Core;
using Kavarix.Game.Match;

namespace Kavarix.Desktop;

/// <summary>--simulate: whole matches against the computer without a window, one line each and a summary.</summary>
public static class DesktopSimulation
{
    public static int Run(DesktopOptions options, int matches, TextWriter output)
    {
        var seed = options.Seed ?? Random.Shared.Next();
        var errors = new MatchSimulator { RecordFolder = options.RecordDir }.Run(matches, ModeOf(options), options.Seats ?? 4, seed, output);
        return errors == 0 ? 0 : 1;
    }

    public static MyGameMode ModeOf(DesktopOptions options) =>
        Enum.TryParse<MyGameMode>(options.Mode, ignoreCase: true, out var mode) ? mode : MyGameMode.Classic;
}
