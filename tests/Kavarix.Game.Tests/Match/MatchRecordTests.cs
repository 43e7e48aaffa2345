/*
 * Checks the record files themselves: how the writer names them and thins out their folder, and
 * how far the reader gets through a file that breaks off.
 */
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;

namespace Kavarix.Game.Tests.Match;

public sealed class MatchRecordTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kavarix-records-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_folder_keeps_the_newest_records_and_names_stay_inside_it()
    {
        var start = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        for (var i = 0; i < 5; i++)
        {
            // With three kept, the files of minutes 0 and 1 go and those of 2 to 4 stay. Dots,
            // slashes and the space drop out of the room name, so it adds no directories to the
            // path.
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
        // The third line breaks off inside its JSON and is dropped; the first becomes the header,
        // so Lines holds the turn alone.
        File.WriteAllText(path, "{\"type\":\"match\",\"version\":1,\"mode\":\"Classic\",\"seats\":[]}\n{\"type\":\"turn\",\"t\":0.100,\"seat\":0}\n{\"type\":\"ro");

        var record = MatchRecordReader.Read(path);

        Assert.True(record.Truncated);
        Assert.Equal("turn", Assert.Single(record.Lines).Type);
    }
}
