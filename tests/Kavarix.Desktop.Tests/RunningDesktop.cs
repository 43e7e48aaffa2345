using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kavarix.Desktop.Tests;

/// <summary>The real desktop program started in the background, its output collected line by line, stopped by a signal.</summary>
internal sealed class RunningDesktop : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    private RunningDesktop(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', lines);

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts the program; <paramref name="environment"/> adds to (or overrides) the test's own environment.</summary>
    public static RunningDesktop Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(DesktopProgram.Assembly());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return new RunningDesktop(Process.Start(start)!);
    }

    /// <summary>Waits (up to two minutes, the program's start on a busy machine) until <paramref name="condition"/> holds.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTimeOffset.UtcNow.AddMinutes(2);
        while (!condition())
        {
            Assert.False(process.HasExited, $"the program ended (exit code {(process.HasExited ? process.ExitCode : 0)}) before {what}\n{Output}");
            Assert.True(DateTimeOffset.UtcNow < deadline, $"timed out waiting for {what}\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void WaitForLine(string text) => WaitFor(() => lines.Any(l => l.Contains(text, StringComparison.Ordinal)), $"\"{text}\"");

    /// <summary>Sends <paramref name="signal"/> and returns whether the program ended within <paramref name="limit"/>.</summary>
    public bool SignalAndWait(int signal, TimeSpan limit)
    {
        Assert.Equal(0, Kill(process.Id, signal));
        var ended = process.WaitForExit(limit);
        if (ended)
        {
            // The output readers finish once the pipes close.
            process.WaitForExit();
        }

        return ended;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private void Add(string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }
}
