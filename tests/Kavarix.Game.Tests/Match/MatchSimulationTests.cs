/*
 * Runs the simulator over modes, seat counts and seeds, and fails on any problem it reports. For a
 * recorded run the match's file is then read line by line into a small model of the board: pawn
 * positions, last rolls, pawns under way and pawns home. Each line is checked against the model
 * before it changes it, and at the end the model must equal the scene that was played, which the
 * simulator hands out through a callback.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;
using Xunit.Abstractions;

namespace Kavarix.Game.Tests.Match;

/// <summary>
/// Whole matches against the computer, played headless to the finish window; the recorded ones are also
/// replayed from their record, which must tell exactly what the scene shows.
/// </summary>
public sealed class MatchSimulationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(MyGameMode.Classic, 2, 11, false)]
    [InlineData(MyGameMode.Classic, 4, 12, false)]
    [InlineData(MyGameMode.Master, 2, 13, false)]
    [InlineData(MyGameMode.Master, 4, 14, false)]
    [InlineData(MyGameMode.Quick, 2, 15, false)]
    [InlineData(MyGameMode.Quick, 4, 16, false)]
    [InlineData(MyGameMode.Classic, 4, 21, true)]
    [InlineData(MyGameMode.Classic, 2, 22, true)]
    [InlineData(MyGameMode.Master, 4, 23, true)]
    [InlineData(MyGameMode.Quick, 4, 24, true)]
    public void Whole_matches_reach_the_finish_window_with_every_rule_holding(MyGameMode mode, int seats, int seed, bool recorded)
    {
        // Null means the run is not recorded; the replay check and the clean-up below are then
        // both skipped.
        var folder = recorded ? Directory.CreateTempSubdirectory("kavarix-records-").FullName : null;
        try
        {
            MatchScene? played = null;
            var outcome = new MatchSimulator { RecordFolder = folder }.Play(mode, seats, seed, scene => played = scene);

            output.WriteLine(outcome.ToString());
            Assert.True(outcome.Errors == 0, string.Join("\n", outcome.Problems));
            Assert.Equal(seats, outcome.Order.Count);
            Assert.True(outcome.Turns > 0);
            if (folder is not null)
            {
                AssertRecordReplaysTo(played!, folder, mode, seats);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no record folder is left behind.
            if (folder is not null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void AssertRecordReplaysTo(MatchScene scene, string folder, MyGameMode mode, int seats)
    {
        using var scope = scene.Enter();
        var file = Assert.Single(Directory.GetFiles(folder, "*.jsonl"));
        var record = MatchRecordReader.Read(file);
        Assert.False(record.Truncated);
        var header = record.Header;
        Assert.Equal(mode.ToString(), header.Mode);
        // A path has indices 0 to 56, and 56 is home, as the home case below relies on.
        Assert.Equal(57, header.PathLength);
        Assert.Equal(seats, header.Seats.Count);
        Assert.All(header.Seats, s => Assert.Equal(57, s.Path.Count));
        Assert.Single(header.Seats, s => s.Local);
        Assert.Equal(12, header.Protected.Count);
        // Seats number the same square differently: seat 0's 13 is seat 1's 0 at a four-seat table
        // and its 39 at a two-seat one.
        Assert.Equal(header.Seats[0].Path[13], header.Seats[1].Path[seats == 2 ? 39 : 0]);

        var paths = header.Seats.Select(s => s.Path).ToArray();
        // Indexed by seat, then pawn; -1 means the pawn is not on its path.
        var positions = header.Seats.Select(_ => new[] { -1, -1, -1, -1 }).ToArray();
        // Targets of pawns that have set off but not yet arrived, keyed by seat and pawn.
        var moving = new Dictionary<(int, int), int>();
        var lastRoll = new int[seats];
        var homes = new int[seats];
        var lastTime = 0.0;
        foreach (var line in record.Lines)
        {
            // Equal times are allowed, since several lines may fall in one moment.
            Assert.True(line.T >= lastTime, $"time goes back at {line.Type}");
            lastTime = line.T;
            switch (line.Type)
            {
                case "roll":
                    Assert.InRange(line.Value!.Value, 1, 6);
                    lastRoll[line.Seat!.Value] = line.Value.Value;
                    break;
                case "move":
                    var (seat, pawn) = (line.Seat!.Value, line.Pawn!.Value);
                    // Must be compared before the position is overwritten below, or From would be
                    // held against the new square.
                    Assert.Equal(positions[seat][pawn], line.From);
                    Assert.Equal(lastRoll[seat], line.Value);
                    moving[(seat, pawn)] = line.To!.Value;
                    // The position changes at the move, not at the arrival, so the capture and
                    // home cases find the pawn already on its target.
                    positions[seat][pawn] = line.To.Value;
                    break;
                case "arrive":
                    // Remove also closes the move, so a second arrival without a new move fails
                    // here.
                    Assert.True(moving.Remove((line.Seat!.Value, line.Pawn!.Value), out var target), "arrival without a move");
                    Assert.Equal(target, line.At);
                    break;
                case "capture":
                    var victimAt = positions[line.VictimSeat!.Value][line.VictimPawn!.Value];
                    Assert.NotEqual(-1, victimAt);
                    // Indices of different seats cannot be compared directly, so both go through
                    // their own paths: at four seats, seat 0 on 13 and seat 1 on 0 share a square.
                    Assert.Equal(
                        paths[line.Seat!.Value][positions[line.Seat.Value][line.Pawn!.Value]],
                        paths[line.VictimSeat.Value][victimAt]);
                    // Back to -1, so the victim's next move must start from there.
                    positions[line.VictimSeat.Value][line.VictimPawn.Value] = -1;
                    break;
                case "home":
                    Assert.Equal(56, positions[line.Seat!.Value][line.Pawn!.Value]);
                    homes[line.Seat.Value]++;
                    break;
                default:
                    break;
            }
        }

        var seated = scene.Match.playerObjects;
        for (var s = 0; s < seats; s++)
        {
            var pawns = seated[s].PawnControllers();
            Assert.Equal(pawns.Select(p => p.currentPosition), positions[s]);
            Assert.Equal(seated[s].finishedPawns, homes[s]);
        }

        var end = Assert.Single(record.Lines, l => l.Type == "end");
        // The finish window's rows are turned into seat numbers, top to bottom, to match the form
        // of the recorded order.
        Assert.Equal(scene.FinishWindow.Rows.Select(r => seated.IndexOf(r)), end.Order!);
        Assert.Contains(record.Lines, l => l.Type == "turn");
    }
}
