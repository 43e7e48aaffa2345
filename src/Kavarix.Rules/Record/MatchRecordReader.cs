using System.Text.Json;

namespace Kavarix.Rules.Record;

/// <summary>A match record loaded back: its header and its happenings in order.</summary>
public sealed record MatchRecordFile(MatchRecordHeader Header, IReadOnlyList<MatchRecordLine> Lines, bool Truncated);

/// <summary>Reads match records (for replays, fairness checks and tests).</summary>
public static class MatchRecordReader
{
    public const int SupportedVersion = 1;

    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Loads a record. A last line cut short by a crash is skipped and reported through
    /// <see cref="MatchRecordFile.Truncated"/>; any other damage, an unknown version or a missing header throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static MatchRecordFile Read(string path)
    {
        var text = File.ReadAllText(path);
        var rawLines = text.Split('\n');
        var endsWhole = text.Length == 0 || text[^1] == '\n';
        var count = endsWhole ? rawLines.Length - 1 : rawLines.Length;
        if (count == 0 && endsWhole)
        {
            throw new InvalidDataException("The record is empty.");
        }

        MatchRecordHeader? header = null;
        var lines = new List<MatchRecordLine>();
        var truncated = false;
        for (var i = 0; i < count; i++)
        {
            var raw = rawLines[i];
            var isLast = i == count - 1;
            try
            {
                if (i == 0)
                {
                    header = JsonSerializer.Deserialize<MatchRecordHeader>(raw, Options);
                    if (header is null || header.Type != "match")
                    {
                        throw new InvalidDataException("The record does not start with a match line.");
                    }

                    if (header.Version != SupportedVersion)
                    {
                        throw new InvalidDataException($"Unsupported record version {header.Version}.");
                    }

                    continue;
                }

                lines.Add(JsonSerializer.Deserialize<MatchRecordLine>(raw, Options) ?? throw new InvalidDataException($"Line {i + 1} is empty."));
            }
            catch (JsonException e) when (isLast && !endsWhole)
            {
                _ = e;
                truncated = true;
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Line {i + 1} is not valid JSON.", e);
            }
        }

        return new MatchRecordFile(header ?? throw new InvalidDataException("The record has no header."), lines, truncated);
    }
}
