/*
 * Runs an Xvfb process as a throwaway X display. The path from FindXvfb goes to Start, which
 * blocks until Xvfb has reported its display number and then returns an instance whose Name
 * identifies the display. That instance owns the process, so it has to be disposed or Xvfb keeps
 * running.
 */
using System.Diagnostics;

namespace Kavarix.Tests.Shared;

/// <summary>A private Xvfb display for one test; Xvfb picks a free display number itself (-displayfd) and is killed on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process process;

    private VirtualDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Xvfb's path on PATH, or null where it is not installed.</summary>
    public static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public static VirtualDisplay Start(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Redirected error output has to be drained, or a full pipe could block Xvfb; the text
        // itself is discarded.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // A reported 99 becomes the name ":99". If Xvfb exits early the line is null, which fails
        // to parse and ends here too.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not start.");
        }

        return new VirtualDisplay(process, ":" + number);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }

        process.Dispose();
    }
}
