/*
 * Looks up helper programs and starts them, reporting the expected start failures as false.
 * IsAvailable answers from a cache filled by Locate, while Start uses neither, so callers may
 * start a program without asking first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kavarix.Engine.Platform.Desktop;

/// <summary>Starts programs with <see cref="ProcessStartInfo.ArgumentList"/>, so no argument is ever parsed by a shell.</summary>
public sealed class SystemProgramLauncher : IProgramLauncher
{
    private readonly Dictionary<string, bool> found = new(StringComparer.Ordinal);

    public bool IsAvailable(string program)
    {
        lock (found)
        {
            if (!found.TryGetValue(program, out var available))
            {
                // A miss is stored like a hit, so each name is searched once and this instance
                // doesn't notice programs installed later.
                found[program] = available = Locate(program) is not null;
            }

            return available;
        }
    }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            // Disposing releases only the handle and the program runs on; true means it started,
            // not that it succeeded.
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static string? Locate(string program)
    {
        if (Path.IsPathRooted(program))
        {
            return File.Exists(program) ? program : null;
        }

        // The bare name comes first: on Windows "tool" is tried as "tool", "tool.exe", then
        // "tool.cmd" in one folder before the next PATH folder.
        var extensions = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? new[] { "", ".exe", ".cmd" } : [""];
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var extension in extensions)
            {
                var candidate = Path.Combine(folder, program + extension);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
