/*
 * Starts one server as a child process and hands it out only when it is ready for players.
 * StartAsync passes the settings by arguments and environment, reads the server's output until
 * each requested address has been announced, then polls the health endpoint through
 * WaitHealthyAsync. The output handler and the LoadServer object share one address list, which is
 * complete before StartAsync returns. The caller must dispose the object, which kills the process
 * if it is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Kavarix.Load;

/// <summary>
/// A server process the generator starts. It is told this process's id and stops by itself when this
/// process ends, even killed, so it never outlives the run.
/// </summary>
public sealed partial class LoadServer : IAsyncDisposable
{
    private LoadServer(Process process, IReadOnlyList<Uri> addresses)
    {
        Process = process;
        Addresses = addresses;
    }

    public Process Process { get; }

    /// <summary>Its loopback addresses, each with the port the system gave it.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    public long WorkingSet
    {
        get
        {
            // Process caches its figures, so without the refresh a second reading would repeat the
            // first.
            Process.Refresh();
            return Process.HasExited ? 0 : Process.WorkingSet64;
        }
    }

    /// <summary>
    /// Read this only after the process has exited; ExitCode throws before that.
    /// </summary>
    public string Ended => $"the server process {Process.Id} ended (exit code {Process.ExitCode}).";

    public static async Task<LoadServer> StartAsync(string key, string dataDir, int addressCount, ClusterDatabase? cluster, bool referee)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Kavarix.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Port 0: the system picks each port at bind time and the server names it in its "Now listening on" lines.
        var urls = string.Join(';', Enumerable.Range(1, addressCount).Select(i => $"http://127.0.0.{i}:0"));
        foreach (var arg in new[] { serverDll, "--urls", urls, "--DataDir", dataDir, "--ParentProcessId", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        // The listening lines are logged at Information by the Hosting.Lifetime category. Silence
        // that category and StartAsync waits in vain.
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Jwt__SigningKey"] = key;
        start.Environment["Realtime__Referee"] = referee ? "true" : "false";
        if (cluster is not null)
        {
            start.Environment["Orleans__ClusterConnectionString"] = cluster.ConnectionString;
        }

        // Lets a run try garbage collector settings on the servers alone:
        // LOAD_SERVER_DOTNET_gcServer here becomes DOTNET_gcServer there.
        foreach (var name in new[] { "DOTNET_gcServer", "DOTNET_GCConserveMemory", "DOTNET_GCgen0size", "DOTNET_GCHeapCount", "DOTNET_gcConcurrent", "DOTNET_GCDynamicAdaptationMode" })
        {
            if (Environment.GetEnvironmentVariable("LOAD_SERVER_" + name) is { } value)
            {
                start.Environment[name] = value;
            }
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server");
        var addresses = new List<Uri>();
        // Without this option the code awaiting the task could run inside the output handler,
        // while it still holds the lock.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
            {
                lock (addresses)
                {
                    addresses.Add(new Uri(match.Groups[1].Value + "/"));
                    if (addresses.Count == addressCount)
                    {
                        listening.TrySetResult();
                    }
                }
            }
        };
        // The redirected error stream has to be read, or a full pipe would block the server.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        process.EnableRaisingEvents = true;
        // Ends the wait at once instead of after 120 seconds. Once the server has listened, the
        // task is complete and this call changes nothing.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server process ended before it listened."));
        // Reading starts only after the handlers are attached, so no listening line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built while the list may still be empty, so that the catch block below can dispose the
        // process if the start fails.
        var server = new LoadServer(process, addresses);
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(120));
            await server.WaitHealthyAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        addresses.Sort((a, b) => string.CompareOrdinal(a.Host, b.Host));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        await Process.WaitForExitAsync();
        Process.Dispose();
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Pauses alone make this a minute. A refused connection, a timeout (seen as
        // TaskCanceledException) or a status other than OK counts as not ready yet.
        for (var attempt = 0; attempt < 600; attempt++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(Addresses[0], "healthz"))).StatusCode == HttpStatusCode.OK)
                {
                    return;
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

        throw new InvalidOperationException("The server did not start");
    }

    [GeneratedRegex(@"Now listening on: (http://127\.\d+\.\d+\.\d+:\d+)")]
    private static partial Regex ListeningLine();
}
