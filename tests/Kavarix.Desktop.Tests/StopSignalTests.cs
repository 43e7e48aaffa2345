/*
 * Starts the real program through RunningDesktop, waits for proof on disk or in its output that it
 * is busy, sends a signal and checks what it leaves behind. Waiting first matters, because a
 * signal during start-up would not exercise the server or the recording. After the exit the tests
 * look at the exit code, the closing messages, the match records and the server's address file.
 * The polling helpers Records and Lines tolerate files that are missing or still being written,
 * while AssertWholeLines is strict and is used only once the program has ended.
 */
using System.Text.Json;
using Kavarix.Tests.Shared;
using static Kavarix.Desktop.Tests.RunningDesktop;

namespace Kavarix.Desktop.Tests;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the real program cleanly within two seconds, in the window and headless:
/// exit code 0, the embedded server stopped, match records closed on whole lines.
/// </summary>
public sealed class StopSignalTests
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Each signal is tried twice: with the program left at its first screen, where the server's
    /// end is checked, and during a match, where the records are.
    /// </summary>
    [SkippableTheory]
    [InlineData(SIGTERM, false)]
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, true)]
    [InlineData(SIGINT, true)]
    public void A_signal_closes_the_window_and_stops_the_embedded_server(int signal, bool inMatch)
    {
        var xvfb = VirtualDisplay.FindXvfb();
        Skip.If(xvfb is null, "Xvfb is not on PATH (apt-get install xvfb); this test needs a display server to open the window.");

        var folder = Directory.CreateTempSubdirectory("kavarix-stop-");
        try
        {
            using var display = VirtualDisplay.Start(xvfb);
            var matches = Path.Combine(folder.FullName, "matches");
            var serverRecord = Path.Combine(folder.FullName, "server", EmbeddedServer.AddressFileName);
            // The autopilot plays without input and the time scale of 8 is there to bring the
            // three recorded turns sooner.
            string[] args = inMatch
                ? ["--data-dir", folder.FullName, "--play-offline", "--seats", "4", "--Game:Autopilot=true", "--Game:TimeScale=8"]
                : ["--data-dir", folder.FullName];
            // Declared after the display, so it is disposed first: a program still running after a
            // failed check is killed before its display goes away.
            using var desktop = RunningDesktop.Start(new Dictionary<string, string> { ["DISPLAY"] = display.Name }, args);
            if (inMatch)
            {
                // A match against the computer is being recorded: some turns are on disk.
                desktop.WaitFor(() => Records(matches).Any(f => Lines(f).Count(l => l.StartsWith("{\"type\":\"turn\"", StringComparison.Ordinal)) >= 3), "three turns recorded");
            }
            else
            {
                // The address file appears when the embedded server is up, so from here on there
                // is a server to stop.
                desktop.WaitFor(() => File.Exists(serverRecord), "the embedded server's address");
            }

            Assert.True(desktop.SignalAndWait(signal, StopLimit), $"still running {StopLimit.TotalSeconds} s after signal {signal}\n{desktop.Output}");
            Assert.True(desktop.ExitCode == 0, $"exit code {desktop.ExitCode}\n{desktop.Output}");
            Assert.Contains("Kavarix closed", desktop.Output, StringComparison.Ordinal);
            if (inMatch)
            {
                AssertWholeLines(Records(matches));
            }
            else
            {
                Assert.Contains("Embedded server stopped", desktop.Output, StringComparison.Ordinal);
                // A leftover address file would point later windows to a server that is gone.
                Assert.False(File.Exists(serverRecord), "the stopped server's address is still given out");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, true)]
    public void A_signal_ends_a_headless_simulation_with_the_matches_played_so_far(int signal, bool online)
    {
        var folder = Directory.CreateTempSubdirectory("kavarix-stop-sim-");
        try
        {
            var records = Path.Combine(folder.FullName, "records");
            // TMPDIR points the program's temporary files into this test's own folder, so the
            // check at the end sees only what this run left and not the folders of other runs.
            var temp = Directory.CreateDirectory(Path.Combine(folder.FullName, "tmp")).FullName;
            // A thousand matches are meant to outlast the wait below, so that the signal arrives
            // while the simulation is still playing.
            string[] args = ["--simulate", "1000", "--seats", "2", "--seed", "11", "--record", records];
            using var simulation = RunningDesktop.Start(new Dictionary<string, string> { ["TMPDIR"] = temp }, online ? [.. args, "--online"] : args);

            // A match is in progress: its record has begun.
            simulation.WaitFor(() => Records(records).Any(f => Lines(f).Length >= 2), "a match record");
            Assert.True(simulation.SignalAndWait(signal, StopLimit), $"still running {StopLimit.TotalSeconds} s after signal {signal}\n{simulation.Output}");

            Assert.True(simulation.ExitCode == 0, $"exit code {simulation.ExitCode}\n{simulation.Output}");
            Assert.Contains("stopped after ", simulation.Output, StringComparison.Ordinal);
            Assert.Contains("simulated: ", simulation.Output, StringComparison.Ordinal);
            // Runs after the exit code check, when nothing writes to the records any more.
            AssertWholeLines(Records(records));

            // The online run's embedded server and device folders lived in a temporary folder, removed on the way out.
            Assert.Empty(Directory.GetFileSystemEntries(temp, "kavarix-simulate-*"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Both windows share one data folder and so one server, but the second has its own profile.
    /// The first is stopped while the second runs, which must then serve the same address.
    /// </summary>
    [SkippableFact]
    public void A_second_window_goes_on_when_the_window_running_the_server_ends()
    {
        var xvfb = VirtualDisplay.FindXvfb();
        Skip.If(xvfb is null, "Xvfb is not on PATH (apt-get install xvfb); this test needs a display server to open the window.");

        var folder = Directory.CreateTempSubdirectory("kavarix-two-windows-");
        try
        {
            using var display = VirtualDisplay.Start(xvfb);
            var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
            var serverRecord = Path.Combine(folder.FullName, "server", EmbeddedServer.AddressFileName);
            using var first = RunningDesktop.Start(environment, "--data-dir", folder.FullName);
            first.WaitFor(() => File.Exists(serverRecord), "the embedded server's address");
            // Read while the first window still owns the server, to compare with the file the
            // second window writes after the takeover.
            var address = AddressIn(serverRecord);

            using var second = RunningDesktop.Start(environment, "--data-dir", folder.FullName, "--profile", "b");
            // The Uri is joined as text, which for a bare host and port ends in a slash, so the
            // program's line has to print it the same way.
            second.WaitForLine("Using the embedded server of another window at " + address);
            Assert.True(first.SignalAndWait(SIGTERM, StopLimit), $"the first window still runs\n{first.Output}");
            Assert.Equal(0, first.ExitCode);

            // The second window runs the server now, on the address its clients already use, and plays on.
            second.WaitForLine("Embedded server listening on " + address);
            Assert.False(second.HasExited, second.Output);
            Assert.Equal(address, AddressIn(serverRecord));
            using (var http = new HttpClient())
            {
                // A direct request shows that the address answers, which the log line and the file
                // alone do not prove.
                Assert.Equal("ok", http.GetStringAsync(new Uri(address, "/healthz")).GetAwaiter().GetResult());
            }

            Assert.True(second.SignalAndWait(SIGTERM, StopLimit), $"the second window still runs\n{second.Output}");
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("Embedded server stopped", second.Output, StringComparison.Ordinal);
            Assert.False(File.Exists(serverRecord));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The property name is matched with its case, so "address" in the file would throw.
    /// </summary>
    private static Uri AddressIn(string serverRecord)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(serverRecord));
        return new Uri(json.RootElement.GetProperty("Address").GetString()!);
    }

    /// <summary>
    /// A folder not created yet gives an empty array, so a WaitFor condition simply stays false and
    /// is tried again.
    /// </summary>
    private static string[] Records(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jsonl", SearchOption.AllDirectories) : [];

    /// <summary>
    /// Reads a record the program may have open: the sharing flags let it go on writing, or delete
    /// the file, meanwhile. The last item can be an unfinished line, so callers only count lines or
    /// look at how they start.
    /// </summary>
    private static string[] Lines(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException)
        {
            // Pruned or not yet there.
            return [];
        }
    }

    private static void AssertWholeLines(string[] files)
    {
        // Without this check an empty list would pass, as the loop would have nothing to look at.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            Assert.True(text.Length == 0 || text.EndsWith('\n'), $"{Path.GetFileName(file)} ends inside a line");
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var json = JsonDocument.Parse(line);
                Assert.True(json.RootElement.TryGetProperty("type", out _), line);
            }
        }
    }
}
