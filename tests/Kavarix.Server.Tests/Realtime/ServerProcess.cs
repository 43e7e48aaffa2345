/*
 * Runs the server DLL that lies beside the test assembly in a child process. StartAsync hands over
 * the settings, learns the address from the console output and polls healthz until it answers OK.
 * If the address does not come or the server does not turn healthy, StartAsync disposes of the
 * process itself before it throws, so a caller owns only a server that has answered. DisposeAsync
 * kills the process tree and removes the data folder.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>The server as its own process on a loopback port the system picks, for the cluster tests.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address, string dataDir)
    {
        this.process = process;
        Address = address;
        DataDir = dataDir;
    }

    public Uri Address { get; }

    public string DataDir { get; }

    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-node-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kavarix.Server.dll"), "--urls", "http://127.0.0.1:0", "--DataDir", dataDir })
        {
            start.ArgumentList.Add(arg);
        }

        // Settings go through the environment so no secret shows in a process listing.
        foreach (var (key, value) in settings)
        {
            // A double underscore stands for the colon in environment variable names:
            // "Jwt:SigningKey" travels as "Jwt__SigningKey" and .NET configuration reads it back
            // under the first name.
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        // Port 0 leaves the choice to the system at bind time; the server names the port it got.
        start.Environment["Logging__Console__FormatterName"] = "simple";
        // The address line is logged at this level; were it filtered out, the wait below would run
        // into its timeout.
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var process = Process.Start(start)!;
        // Continuations run elsewhere, so the rest of StartAsync does not occupy the thread that
        // delivers the output.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output stream ends.
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        };
        // A server that dies early ends the wait at once instead of after 120 seconds. Both
        // handlers use the Try form because whichever comes second finds the task already
        // completed.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server process ended before it listened"));
        process.EnableRaisingEvents = true;
        // The error output is read and dropped: a redirected pipe that nobody empties fills up and
        // blocks the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Uri address;
        try
        {
            address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(120));
        }
        catch
        {
            // A throwaway instance, made only so that DisposeAsync can kill the process and delete
            // the folder; its address is not used.
            await new ServerProcess(process, new Uri("http://127.0.0.1/"), dataDir).DisposeAsync();
            throw;
        }

        var server = new ServerProcess(process, address, dataDir);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Up to 1200 tries with 100 ms between them, so two minutes or more, cut short when the
        // process has ended.
        for (var attempt = 0; attempt < 1200 && !process.HasExited; attempt++)
        {
            // A refused connection or a request over its 10 seconds counts as not ready yet and is
            // tried again.
            try
            {
                if ((await http.GetAsync(new Uri(address, "healthz"))).StatusCode == HttpStatusCode.OK)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        await server.DisposeAsync();
        throw new InvalidOperationException("The server process did not start");
    }

    public async ValueTask DisposeAsync()
    {
        // Waiting for the exit after the kill lets the system release the files before the folder
        // is deleted.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Group 1 is the address without a slash at the end; StartAsync adds one so that "healthz"
    /// resolves against it.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
