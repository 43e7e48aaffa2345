using System.Text;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Media;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Match;

/// <summary>
/// Plays whole matches against the computer headless with the manual clock. The local seat is played by an
/// autopilot that taps the die and a highlighted pawn as a person would, so the local-move path runs.
/// </summary>
public sealed class MatchSimulator
{
    public const string LocalPlayerId = "LocalPlayer";

    /// <summary>Game seconds after which a match that has not ended counts as stuck.</summary>
    public double MaxMatchSeconds { get; init; } = 6 * 3600;

    /// <summary>Game time per headless frame.</summary>
    public double FrameSeconds { get; init; } = 0.1;

    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Writes each match's record into this folder when set.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>Checks the board after every processed arrival; a broken rule is counted as an error.</summary>
    public bool CheckInvariants { get; init; } = true;

    /// <summary>
    /// Plays one match in a scene of its own and reports how it went. A match called off by
    /// <paramref name="cancellation"/> ends where it is, its record closed, and reports itself stopped.
    /// </summary>
    public MatchOutcome Play(MyGameMode mode, int seats, int seed, Action<MatchScene>? onStart = null, CancellationToken cancellation = default)
    {
        var services = GameSceneServices.Offline(LocalPlayerId) with { RecordFolder = RecordFolder };
        var scene = MatchScene.Open(mode, seats, seed, LoggerFactory, services: services);
        using var scope = scene.Enter();
        onStart?.Invoke(scene);
        var violations = new List<string>();
        if (CheckInvariants)
        {
            scene.Board.MoveSettled += _ => violations.AddRange(BoardInvariants.Check(scene.Session));
        }

        var stalled = false;
        scene.Match.MatchStalled += _ => stalled = true;
        var limit = MaxMatchSeconds;
        while (!scene.Match.FinishWindowActive && scene.Host.Loop.Clock.Time < limit)
        {
            if (cancellation.IsCancellationRequested)
            {
                scene.Host.Loop.Close();
                return new MatchOutcome(seed, [], scene.Turns, scene.Captures, 0, []) { Stopped = true };
            }

            try
            {
                scene.Autopilot();
                scene.Host.Frame(FrameSeconds);
            }
            catch (Exception e)
            {
                // A tap's handler runs outside the loop's guard; count the fault and give up on this match.
                violations.Add(e.GetType().Name + ": " + e.Message);
                break;
            }
        }

        var stuck = !scene.Match.FinishWindowActive;
        return new MatchOutcome(
            seed,
            [.. scene.FinishWindow.Rows.Select(p => p.name)],
            scene.Turns,
            scene.Captures,
            scene.Host.Loop.ErrorCount + violations.Count + (stuck ? 1 : 0),
            [.. violations, .. stuck ? ["the match did not end"] : Array.Empty<string>()])
        {
            Stalled = stalled,
        };
    }

    /// <summary>
    /// Plays <paramref name="count"/> matches and writes one line per match and a summary to <paramref name="output"/>;
    /// when <paramref name="cancellation"/> calls it off, the summary counts the matches played to the end.
    /// </summary>
    public int Run(int count, MyGameMode mode, int seats, int seed, TextWriter output, CancellationToken cancellation = default)
    {
        var errors = 0;
        var played = 0;
        for (; played < count && !cancellation.IsCancellationRequested; played++)
        {
            var outcome = Play(mode, seats, seed + played, cancellation: cancellation);
            if (outcome.Stopped)
            {
                break;
            }

            errors += outcome.Errors;
            output.WriteLine(outcome.ToString());
        }

        if (played < count)
        {
            output.WriteLine($"stopped after {played} of {count} matches");
        }

        output.WriteLine($"simulated: {played} matches, errors: {errors}");
        return errors;
    }
}

/// <summary>How one simulated match went.</summary>
public sealed record MatchOutcome(int Seed, IReadOnlyList<string> Order, int Turns, int Captures, int Errors, IReadOnlyList<string> Problems)
{
    /// <summary>The match ended because no seat still playing could move any value.</summary>
    public bool Stalled { get; init; }

    /// <summary>The match was called off before it ended.</summary>
    public bool Stopped { get; init; }

    public override string ToString()
    {
        var line = new StringBuilder();
        line.Append("match seed ").Append(Seed).Append(": ").Append(string.Join(" > ", Order))
            .Append(" | turns ").Append(Turns).Append(" | captures ").Append(Captures);
        if (Stalled)
        {
            line.Append(" | stalled, nobody can move");
        }

        if (Errors > 0)
        {
            line.Append(" | errors ").Append(Errors).Append(": ").Append(string.Join("; ", Problems.Take(3)));
        }

        return line.ToString();
    }
}
