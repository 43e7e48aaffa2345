/*
 * Starts a long headless simulation as a separate process, kills it while it records, and reads
 * back what reached the disk. The kill gives the program no chance to flush or close, so the files
 * show what each write had already made durable against the loss of the process. Matches that were
 * finished must hold their end line, and the one in progress may stop early but only between
 * lines.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kavarix.Desktop.Tests;

/// <summary>A game process killed in the middle of recording leaves records made only of whole lines.</summary>
public sealed class MatchRecordCrashTests
{
    [Fact]
    public void Killing_the_process_mid_match_leaves_only_whole_json_lines()
    {
        var folder = Directory.CreateTempSubdirectory("kavarix-crash-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { DesktopProgram.Assembly(), "--simulate", "100000", "--seats", "4", "--seed", "7", "--record", folder.FullName })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Both pipes are read to the end in the background, since the child would block on a
            // full pipe and stop recording.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();

            // Wait until a few matches are on disk and another is being written, then kill without warning.
            var deadline = DateTimeOffset.UtcNow.AddMinutes(2);
            // The loop also ends at the deadline or when the program exits. Neither fails here;
            // the file count checked after the kill decides.
            while (Directory.GetFiles(folder.FullName).Length < 4 && DateTimeOffset.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(20);
            }

            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            var files = Directory.GetFiles(folder.FullName, "*.jsonl");
            Assert.True(files.Length >= 4, $"only {files.Length} records were written before the kill");
            var ended = 0;
            foreach (var file in files)
            {
                var text = File.ReadAllText(file);
                // An empty file is accepted: the kill may fall between creating a record and
                // writing its first line.
                Assert.True(text.Length == 0 || text.EndsWith('\n'), $"{Path.GetFileName(file)} ends inside a line");
                var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                foreach (var line in lines)
                {
                    using var json = JsonDocument.Parse(line);
                    Assert.True(json.RootElement.TryGetProperty("type", out _));
                }

                if (lines.Length > 0 && lines.Any(l => l.StartsWith("{\"type\":\"end\"", StringComparison.Ordinal)))
                {
                    ended++;
                }
            }

            // With four files at least three must have ended, which leaves room for the one match
            // cut off by the kill.
            Assert.True(ended >= 3, "the finished matches are complete");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
