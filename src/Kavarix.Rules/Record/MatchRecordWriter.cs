using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Kavarix.Rules.Record;

/// <summary>
/// Writes a match record as JSON Lines. Lines collect in memory and reach the file together at every turn
/// (and when the record closes), each write holding only whole lines, so a process that dies mid-match
/// leaves a file of whole JSON lines that lacks at most the turn in progress.
/// </summary>
public sealed class MatchRecordWriter : IDisposable
{
    private static readonly byte[] NewLine = [(byte)'\n'];
    private readonly Stream stream;
    private readonly ArrayBufferWriter<byte> pending = new(4096);
    private readonly Utf8JsonWriter json;
    private bool disposed;

    public MatchRecordWriter(Stream stream)
    {
        this.stream = stream;
        json = new Utf8JsonWriter(pending, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>The file being written, when the record goes to a file.</summary>
    public string? FilePath { get; init; }

    /// <summary>Starts one line: the writer is positioned inside a new object.</summary>
    public Utf8JsonWriter BeginLine(string type, double? time)
    {
        json.Reset(pending);
        json.WriteStartObject();
        json.WriteString("type", type);
        if (time is { } t)
        {
            json.WritePropertyName("t");
            json.WriteRawValue(Math.Round(t, 3).ToString("0.000", CultureInfo.InvariantCulture), skipInputValidation: true);
        }

        return json;
    }

    public void EndLine()
    {
        json.WriteEndObject();
        json.Flush();
        pending.Write(NewLine);
    }

    /// <summary>Hands the lines written so far to the file.</summary>
    public void Flush()
    {
        if (disposed || pending.WrittenCount == 0)
        {
            return;
        }

        stream.Write(pending.WrittenSpan);
        stream.Flush();
        pending.Clear();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Flush();
        disposed = true;
        json.Dispose();
        stream.Dispose();
    }

    /// <summary>
    /// Creates a record file in <paramref name="folder"/> named by the UTC start time and the room, and, when
    /// <paramref name="keepNewest"/> is given, deletes the oldest records beyond that many.
    /// </summary>
    public static MatchRecordWriter CreateFile(string folder, DateTimeOffset startUtc, string room, int? keepNewest)
    {
        Directory.CreateDirectory(folder);
        var stem = startUtc.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture) + "_" + SafeName(room);
        for (var attempt = 0; ; attempt++)
        {
            var path = Path.Combine(folder, attempt == 0 ? stem + ".jsonl" : $"{stem}_{attempt}.jsonl");
            FileStream file;
            try
            {
                // Unbuffered: each flush is one write of whole lines.
                file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            }
            catch (IOException) when (File.Exists(path))
            {
                continue;
            }

            if (keepNewest is { } keep)
            {
                Prune(folder, keep, path);
            }

            return new MatchRecordWriter(file) { FilePath = path };
        }
    }

    /// <summary>Keeps the newest <paramref name="keep"/> records of the folder (names sort by start time).</summary>
    public static void Prune(string folder, int keep, string? justCreated = null)
    {
        var records = Directory.GetFiles(folder, "*.jsonl");
        Array.Sort(records, StringComparer.Ordinal);
        for (var i = 0; i < records.Length - keep; i++)
        {
            if (records[i] != justCreated)
            {
                File.Delete(records[i]);
            }
        }
    }

    /// <summary>A room name as a file-name part: letters, digits, '-' and '_' only, at most 64 characters.</summary>
    public static string SafeName(string room)
    {
        var chars = room.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(64).ToArray();
        return chars.Length == 0 ? "room" : new string(chars);
    }
}
