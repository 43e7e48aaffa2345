using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;

namespace Kavarix.Game.Tests.Match;

public sealed class MatchRecordTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kavarix-records-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(MyGameMode.Classic, 4, 21)]
    [InlineData(MyGameMode.Classic, 2, 22)]
    [InlineData(MyGameMode.Master, 4, 23)]
    [InlineData(MyGameMode.Quick, 4, 24)]
    public void A_recorded_match_replays_to_what_the_scene_shows(MyGameMode mode, int seats, int seed)
    {
        MatchScene? played = null;
        var outcome = new MatchSimulator { RecordFolder = folder }.Play(mode, seats, seed, scene => played = scene);
        Assert.Equal(0, outcome.Errors);
        var scene = played!;
        using var scope = scene.Enter();

        var file = Assert.Single(Directory.GetFiles(folder, "*.jsonl"));
        var record = MatchRecordReader.Read(file);
        Assert.False(record.Truncated);
        var header = record.Header;
        Assert.Equal(mode.ToString(), header.Mode);
        Assert.Equal(57, header.PathLength);
        Assert.Equal(seats, header.Seats.Count);
        Assert.All(header.Seats, s => Assert.Equal(57, s.Path.Count));
        Assert.Single(header.Seats, s => s.Local);
        Assert.Equal(12, header.Protected.Count);
        Assert.Equal(header.Seats[0].Path[13], header.Seats[1].Path[seats == 2 ? 39 : 0]);

        var paths = header.Seats.Select(s => s.Path).ToArray();
        var positions = header.Seats.Select(_ => new[] { -1, -1, -1, -1 }).ToArray();
        var moving = new Dictionary<(int, int), int>();
        var lastRoll = new int[seats];
        var homes = new int[seats];
        var lastTime = 0.0;
        foreach (var line in record.Lines)
        {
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
                    Assert.Equal(positions[seat][pawn], line.From);
                    Assert.Equal(lastRoll[seat], line.Value);
                    moving[(seat, pawn)] = line.To!.Value;
                    positions[seat][pawn] = line.To.Value;
                    break;
                case "arrive":
                    Assert.True(moving.Remove((line.Seat!.Value, line.Pawn!.Value), out var target), "arrival without a move");
                    Assert.Equal(target, line.At);
                    break;
                case "capture":
                    var victimAt = positions[line.VictimSeat!.Value][line.VictimPawn!.Value];
                    Assert.NotEqual(-1, victimAt);
                    Assert.Equal(
                        paths[line.Seat!.Value][positions[line.Seat.Value][line.Pawn!.Value]],
                        paths[line.VictimSeat.Value][victimAt]);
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
        Assert.Equal(scene.FinishWindow.Rows.Select(r => seated.IndexOf(r)), end.Order!);
        Assert.Contains(record.Lines, l => l.Type == "turn");
    }

    [Fact]
    public void The_folder_keeps_the_newest_records_and_names_stay_inside_it()
    {
        var start = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        for (var i = 0; i < 5; i++)
        {
            using var writer = MatchRecordWriter.CreateFile(folder, start.AddMinutes(i), "../../evil room/" + i, keepNewest: 3);
            Assert.Equal(folder, Path.GetDirectoryName(writer.FilePath));
        }

        var names = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal<string>(["20261223T100200.000Z_evilroom2.jsonl", "20261223T100300.000Z_evilroom3.jsonl", "20261223T100400.000Z_evilroom4.jsonl"], names);
    }

    [Fact]
    public void A_record_cut_short_reads_back_up_to_its_last_whole_line()
    {
        var path = Path.Combine(folder, "cut.jsonl");
        File.WriteAllText(path, "{\"type\":\"match\",\"version\":1,\"mode\":\"Classic\",\"seats\":[]}\n{\"type\":\"turn\",\"t\":0.100,\"seat\":0}\n{\"type\":\"ro");

        var record = MatchRecordReader.Read(path);

        Assert.True(record.Truncated);
        Assert.Equal("turn", Assert.Single(record.Lines).Type);
    }
}
