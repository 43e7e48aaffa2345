/*
 * Starts a worker process and turns its line-based standard output into tasks the coordinator can
 * await. Start launches it and begins reading; SendAsync writes commands to its input; Heard maps
 * each output line to the progress counter or to one of three completion sources. A failure line
 * or the end of the output faults whichever of those are still pending, so a waiting coordinator
 * does not hang on a dead worker.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kavarix.Load;

/// <summary>A client process driving a slice of the players (<see cref="LoadWorker"/>), seen from the coordinating process.</summary>
public sealed class LoadClientProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Continuations run asynchronously so that code awaiting these tasks does not run inside the
    /// output handler and hold up later lines.
    /// </summary>
    private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource placed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<WorkerResult> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Written by the output handler and read by the coordinator on another thread, hence the
    /// volatile access.
    /// </summary>
    private int done;

    private LoadClientProcess(Process process) => this.process = process;

    /// <summary>Players of this process done with the current step.</summary>
    public int Done => Volatile.Read(ref done);

    public int ProcessId => process.Id;

    public Task Connected => connected.Task;

    public Task Placed => placed.Task;

    public Task<WorkerResult> Result => result.Task;

    public static LoadClientProcess Start(int first, int count, IReadOnlyList<IReadOnlyList<Uri>> servers, int placeParallel, string key, string matchKey)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Two levels of list in one argument: servers are separated by semicolons and the
        // addresses of one server by bars, as in a|b;c.
        var addresses = string.Join(';', servers.Select(s => string.Join('|', s)));
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Kavarix.Load.dll"), LoadWorker.Flag,
            "--first", first.ToString(CultureInfo.InvariantCulture), "--count", count.ToString(CultureInfo.InvariantCulture),
            "--place-parallel", placeParallel.ToString(CultureInfo.InvariantCulture), "--addresses", addresses, "--match", matchKey,
        })
        {
            start.ArgumentList.Add(arg);
        }

        // The key signs the players' tokens; the environment keeps it out of process listings.
        start.Environment[LoadWorker.KeyVariable] = key;
        var client = new LoadClientProcess(Process.Start(start) ?? throw new InvalidOperationException("Could not start a client process"));
        client.process.OutputDataReceived += (_, e) => client.Heard(e.Data);
        client.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("client: " + e.Data);
            }
        };
        // Reading begins only after both handlers are attached, so no early line is missed. Both
        // pipes must be drained, or a full one would block the worker.
        client.process.BeginOutputReadLine();
        client.process.BeginErrorReadLine();
        return client;
    }

    public async Task SendAsync(string command)
    {
        await process.StandardInput.WriteLineAsync(command);
        await process.StandardInput.FlushAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Takes down child processes of the worker too; a worker that has already exited is
            // only waited for and released.
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        process.Dispose();
    }

    private void Heard(string? line)
    {
        // A null line marks the end of the redirected output.
        if (line is null)
        {
            // Its output ends as it exits; waiting for the exit here would wait on this very handler.
            _ = Task.Run(async () =>
            {
                await process.WaitForExitAsync();
                // Exit code 134 is 128 plus 6, the shell convention for a process ended by
                // SIGABRT.
                Fail($"client process {process.Id} ended (exit code {process.ExitCode}{(process.ExitCode == 134 ? ", aborted: out of memory or a fatal runtime error" : "")}).");
            });
        }
        else if (line.StartsWith("progress ", StringComparison.Ordinal))
        {
            // Skips the nine characters of the prefix: "progress 42" sets done to 42.
            Volatile.Write(ref done, int.Parse(line.AsSpan(9), CultureInfo.InvariantCulture));
        }
        else if (line == "connected")
        {
            connected.TrySetResult();
        }
        else if (line == "placed")
        {
            placed.TrySetResult();
        }
        else if (line.StartsWith("result ", StringComparison.Ordinal))
        {
            result.TrySetResult(JsonSerializer.Deserialize<WorkerResult>(line.AsSpan(7))!);
        }
        else if (line.StartsWith("failed ", StringComparison.Ordinal))
        {
            Fail(line[7..]);
        }
    }

    private void Fail(string why)
    {
        // The Try calls leave completed tasks as they are: an exit after the result line does not
        // spoil Result, and when a failed line came first, its reason outlives the later exit
        // message.
        var failure = new LoadStoppedException(why);
        connected.TrySetException(failure);
        placed.TrySetException(failure);
        result.TrySetException(failure);
    }
}
