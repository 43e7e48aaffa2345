using System.Runtime.InteropServices;

namespace Kavarix.Desktop;

/// <summary>
/// Ctrl+C in the terminal (SIGINT) and SIGTERM ask the program to end cleanly: <see cref="Stopping"/> is
/// cancelled and the program winds down (the embedded server stopped, the files closed). A second signal
/// while it winds down ends the process at once, the system's way.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stopping = new();
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    /// <summary>Cancelled when the first stop signal arrives.</summary>
    public CancellationToken Stopping => stopping.Token;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        stopping.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }

        context.Cancel = true;
        stopping.Cancel();
    }
}
