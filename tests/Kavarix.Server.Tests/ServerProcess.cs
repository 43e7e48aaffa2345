/*
 * Runs the server from its own build output as a child process that a test can kill in the middle
 * of its work. StartAsync finds the DLL, reads the address from the console output and returns
 * once healthz succeeds. The data folder belongs to the caller and is not deleted here, so another
 * start on the same folder meets what the killed process left. DisposeAsync is still needed after
 * KillHard, to release the process object.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kavarix.Server.Tests;

/// <summary>The built server run as its own process (dotnet Kavarix.Server.dll), so it can be killed hard.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Kavarix.slnx, then goes down into
    /// the server's output. From bin/Debug/net10.0 it takes "Debug" and "net10.0" and looks for
    /// src/Kavarix.Server/bin/Debug/net10.0/Kavarix.Server.dll. It builds nothing: a missing DLL
    /// throws.
    /// </summary>
    public static string ServerDll()
    {
        // Same configuration as this test assembly: .../tests/Kavarix.Server.Tests/bin/<Configuration>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        // Above the top folder Parent is null, which ends the loop and becomes the "Repository
        // root not found." error.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kavarix.slnx")))
        {
            root = root.Parent;
        }

        var dll = Path.Combine(root?.FullName ?? throw new InvalidOperationException("Repository root not found."),
            "src", "Kavarix.Server", "bin", configuration, here.Name, "Kavarix.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the server first.", dll);
    }

    public static async Task<ServerProcess> StartAsync(string dataDir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The crash test buys coins, which takes the sandbox payment gateway.
        foreach (var arg in new[] { ServerDll(), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Sandbox:Payments=true" })
        {
            start.ArgumentList.Add(arg);
        }

        // Plain text output, the form that ListeningLine is matched against.
        start.Environment["Logging__Console__FormatterName"] = "simple";
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output ends. The first matching line sets the address, and
            // later ones change nothing.
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        };
        // Both streams are redirected, so both must be read; a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Port 0 means that the address is known only from the output. If no such line comes
        // within 120 seconds, WaitAsync throws a TimeoutException.
        var server = new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(120)));
        await server.WaitHealthyAsync();
        return server;
    }

    /// <summary>SIGKILL: no shutdown code runs, exactly like a crash or power cut of the process.</summary>
    public void KillHard() => _process.Kill(entireProcessTree: true);

    public async ValueTask DisposeAsync()
    {
        // After KillHard the process may be gone already, so the kill is skipped; the wait below
        // then returns without delay.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseAddress };
        // Called once the server listens, so requests get through. Any status but success is tried
        // again after 100 ms, up to 1200 times, which is two minutes or more; a request that
        // throws ends the wait.
        for (var i = 0; i < 1200; i++)
        {
            using var response = await http.GetAsync("healthz");
            if (response.IsSuccessStatusCode)
            {
                return;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("The server never became healthy.");
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
