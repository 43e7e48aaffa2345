namespace Kavarix.Engine.Platform.Desktop;

/// <summary>Starts helper programs of the desktop (browser opener, notifier) with each argument passed as is, never through a shell.</summary>
public interface IProgramLauncher
{
    /// <summary>The program can be found (on PATH, or as a full path).</summary>
    bool IsAvailable(string program);

    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/>; false when it could not be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}
