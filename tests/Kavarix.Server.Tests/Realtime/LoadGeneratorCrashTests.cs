/*
 * Starts the load generator as a real process, kills it without warning and checks that the
 * processes it started end too. Their ids are read from its standard output by the output handler,
 * which also signals through a task when the first statistics line shows that the load is running.
 * The test waits for that signal, opens handles to the children, kills only the parent and polls
 * until the children have exited. The finally block ends whatever is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>
/// The load generator starts its own server and client processes; killed with SIGKILL it runs no clean-up,
/// and they must go all the same.
/// </summary>
public sealed partial class LoadGeneratorCrashTests
{
    [Fact]
    public async Task A_load_generator_killed_hard_leaves_no_server_or_client_process_behind()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kavarix.Load.dll"), "--players", "8", "--duration", "600" })
        {
            start.ArgumentList.Add(arg);
        }

        using var load = Process.Start(start)!;
        var started = new List<int>();
        var sending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        load.OutputDataReceived += (_, e) =>
        {
            // A null line means the output has ended. TrySetException does nothing if the signal
            // was already given, so the end of output after the kill is harmless.
            if (e.Data is null)
            {
                sending.TrySetException(new InvalidOperationException("The load generator ended early."));
            }
            else if (StartedLine().Match(e.Data) is { Success: true } match)
            {
                lock (started)
                {
                    started.Add(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            else if (e.Data.StartsWith("server_rss_mb=", StringComparison.Ordinal))
            {
                sending.TrySetResult();
            }
        };
        // Standard error is redirected, so it must be read even though nobody uses it: a full pipe
        // would block the load generator.
        load.ErrorDataReceived += (_, _) => { };
        load.BeginOutputReadLine();
        load.BeginErrorReadLine();

        var children = new List<Process>();
        try
        {
            // Players connected and seated: the server holds live connections when its parent dies.
            await sending.Task.WaitAsync(TimeSpan.FromMinutes(3));
            lock (started)
            {
                // The handles are opened while the children still run; GetProcessById throws for
                // an id that is no longer running.
                children.AddRange(started.Select(Process.GetProcessById));
            }

            Assert.Equal(2, children.Count); // one server, one client process

            // Kill without entireProcessTree ends the parent alone, so the children must notice by
            // themselves.
            load.Kill();
            await load.WaitForExitAsync();

            // At most 600 waits of 100 ms, about one minute.
            for (var waited = 0; children.Exists(c => !c.HasExited) && waited < 600; waited++)
            {
                await Task.Delay(100);
            }

            Assert.All(children, c => Assert.True(c.HasExited, $"Process {c.Id} outlived the load generator that started it."));
        }
        finally
        {
            if (!load.HasExited)
            {
                load.Kill(entireProcessTree: true);
            }

            foreach (var child in children)
            {
                if (!child.HasExited)
                {
                    child.Kill();
                }

                child.Dispose();
            }
        }
    }

    /// <summary>
    /// Takes 4321 from a line starting "server pid=4321 "; the space after the digits is required.
    /// </summary>
    [GeneratedRegex(@"^(?:server|client) pid=(\d+) ")]
    private static partial Regex StartedLine();
}
