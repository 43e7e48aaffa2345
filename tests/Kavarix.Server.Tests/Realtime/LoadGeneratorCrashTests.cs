using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>The load generator starts its own server; killed with SIGKILL, it runs no clean-up, and the server must still go.</summary>
public sealed partial class LoadGeneratorCrashTests
{
    [Fact]
    public async Task A_load_generator_killed_hard_leaves_no_server_behind()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kavarix.Load.dll"), "--players", "8", "--duration", "600" })
        {
            start.ArgumentList.Add(arg);
        }

        using var load = Process.Start(start)!;
        var serverId = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var sending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        load.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                serverId.TrySetException(new InvalidOperationException("The load generator ended early."));
                sending.TrySetException(new InvalidOperationException("The load generator ended early."));
            }
            else if (ServerLine().Match(e.Data) is { Success: true } match)
            {
                serverId.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (e.Data.StartsWith("rooms=", StringComparison.Ordinal))
            {
                sending.TrySetResult();
            }
        };
        load.ErrorDataReceived += (_, _) => { };
        load.BeginOutputReadLine();
        load.BeginErrorReadLine();

        Process? server = null;
        try
        {
            server = Process.GetProcessById(await serverId.Task.WaitAsync(TimeSpan.FromMinutes(2)));
            // Players connected and seated: the server holds live connections when its parent dies.
            await sending.Task.WaitAsync(TimeSpan.FromMinutes(2));

            load.Kill();
            await load.WaitForExitAsync();

            for (var waited = 0; !server.HasExited && waited < 600; waited++)
            {
                await Task.Delay(100);
            }

            Assert.True(server.HasExited, "The server outlived the load generator that started it.");
        }
        finally
        {
            if (!load.HasExited)
            {
                load.Kill(entireProcessTree: true);
            }

            if (server is { HasExited: false })
            {
                server.Kill();
            }

            server?.Dispose();
        }
    }

    [GeneratedRegex(@"^server pid=(\d+) ")]
    private static partial Regex ServerLine();
}
