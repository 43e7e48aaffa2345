/*
 * Plays a seeded match through the simulator, reads back the record it wrote, and drives a fresh
 * MatchState through MatchRules from that record. Lines such as turn, roll and arrive choose the
 * call to make; the effects a call returns are compared, as text, with the record lines at that
 * place, and the loop then jumps past them. A rule that gives too few, too many or differently
 * ordered effects therefore fails. At the end the pawn positions of the played scene are compared
 * with those of the state.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Rules;
using Kavarix.Rules.Record;

namespace Kavarix.Game.Tests.Match;

/// <summary>Whole scene matches replayed on a rules state of their own: the core's effects are the record's lines.</summary>
public sealed class RulesCoreReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so each match gets an empty folder and
    /// Assert.Single can expect exactly one record in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kavarix-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(MyGameMode.Classic, 2, 31)]
    [InlineData(MyGameMode.Classic, 4, 32)]
    [InlineData(MyGameMode.Master, 2, 105)]
    [InlineData(MyGameMode.Master, 4, 34)]
    [InlineData(MyGameMode.Quick, 2, 35)]
    [InlineData(MyGameMode.Quick, 4, 2056)]
    public void A_scene_match_replayed_on_the_core_gives_the_same_lines_and_the_same_board(MyGameMode mode, int seats, int seed)
    {
        MatchScene? played = null;
        var outcome = new MatchSimulator { RecordFolder = folder }.Play(mode, seats, seed, scene => played = scene);
        Assert.Equal(0, outcome.Errors);
        var record = MatchRecordReader.Read(Assert.Single(Directory.GetFiles(folder, "*.jsonl")));
        // The mode is cast through its number, so MyGameMode and MatchMode must give the same
        // modes the same values.
        var state = new MatchState((MatchMode)(int)mode, [.. record.Header.Seats.Select(s => s.Slot)]);
        var lines = record.Lines;
        var effects = new List<MatchEffect>();
        var arrivals = new List<int>();
        var stalled = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            effects.Clear();
            switch (line.Type)
            {
                case "turn":
                    state.CurrentSeat = line.Seat!.Value;
                    state.SixesInRow = 0;
                    break;
                case "roll":
                    state.ExtraRollDue = false;
                    MatchRules.TakeRoll(state, line.Value!.Value);
                    break;
                // A move to -1 is a pawn taken off the board. It is matched as an effect of a
                // finish, so one met on its own falls to the failing case below.
                case "move" when line.To != -1:
                    MatchRules.StartMove(state, MatchState.PawnId(line.Seat!.Value, line.Pawn!.Value), line.Value!.Value, effects, arrivals);
                    break;
                case "arrive":
                    MatchRules.Arrive(state, MatchState.PawnId(line.Seat!.Value, line.Pawn!.Value), decides: true, effects);
                    break;
                case "stalled":
                    stalled = true;
                    Assert.True(MatchRules.IsStalled(state));
                    Assert.Equal(line.Order!, MatchRules.StalledPlaces(state, state.NextPlayingSeat(state.CurrentSeat)));
                    break;
                case "finish":
                    var leaving = new List<int>();
                    // After a stall no list is passed, so effects stays empty and nothing after
                    // this line is matched with it.
                    MatchRules.StopPlaying(state, line.Seat!.Value, SeatStatus.Finished, stalled ? null : leaving);
                    effects.AddRange(leaving.Select(p => new MatchEffect(MatchEffectKind.Move, MatchState.SeatOf(p), MatchState.IndexOf(p), To: -1)));
                    break;
                // Such lines are consumed together with the effects of the call before them.
                // Reaching one here means the core did not produce it.
                case "move" or "joint" or "capture" or "dissolve" or "home":
                    Assert.Fail($"line {i + 2} ({Describe(line)}) is none the rules made");
                    break;
            }

            // The effects are this line and the ones after it; a finish's are the pawns it takes off the board, after it.
            if (effects.Count > 0)
            {
                var start = line.Type == "finish" ? i + 1 : i;
                Assert.Equal(effects.Select(Describe), lines.Skip(start).Take(effects.Count).Select(Describe));
                i = start + effects.Count - 1;
            }
        }

        var scene = played!;
        using var scope = scene.Enter();
        var seated = scene.Match.playerObjects;
        for (var s = 0; s < seats; s++)
        {
            Assert.Equal(seated[s].PawnControllers().Select(p => p.currentPosition), Enumerable.Range(0, 4).Select(p => state.position[MatchState.PawnId(s, p)]));
        }
    }

    /// <summary>
    /// Both Describe overloads must build the same text for the same event, since the comparison is
    /// on these strings. A move off the board leaves out its origin and value on both sides.
    /// </summary>
    private static string Describe(MatchEffect e) => e.Kind switch
    {
        MatchEffectKind.Move => $"move {e.Seat}.{e.Pawn} to {e.To}" + (e.To == -1 ? "" : $" from {e.From} by {e.Value}"),
        MatchEffectKind.Arrive => $"arrive {e.Seat}.{e.Pawn} at {e.To}",
        MatchEffectKind.Joint => $"joint {e.Seat}.{e.Pawn}+{e.Other}",
        MatchEffectKind.Capture => $"capture {e.Seat}.{e.Pawn} takes {e.OtherSeat}.{e.Other}",
        MatchEffectKind.Dissolve => $"dissolve {e.Seat}.{e.Pawn}+{e.Other}",
        MatchEffectKind.Home => $"home {e.Seat}.{e.Pawn}",
        _ => e.Kind.ToString(),
    };

    private static string Describe(MatchRecordLine l) => l.Type switch
    {
        "move" => $"move {l.Seat}.{l.Pawn} to {l.To}" + (l.To == -1 ? "" : $" from {l.From} by {l.Value}"),
        "arrive" => $"arrive {l.Seat}.{l.Pawn} at {l.At}",
        "joint" => $"joint {l.Seat}.{l.Main}+{l.Other}",
        "capture" => $"capture {l.Seat}.{l.Pawn} takes {l.VictimSeat}.{l.VictimPawn}",
        "dissolve" => $"dissolve {l.Seat}.{l.Pawns![0]}+{l.Pawns[1]}",
        "home" => $"home {l.Seat}.{l.Pawn}",
        _ => l.Type,
    };
}
