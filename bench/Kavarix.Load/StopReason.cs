/*
 * Turns a failure's message into a sentence for the run's output, adding the current figure where
 * a limit of this machine is behind it.
 */
namespace Kavarix.Load;

/// <summary>Names the limit behind a failure, from the way the system reported it.</summary>
public static class StopReason
{
    /// <summary>
    /// The text is all there is to go by, so the arms search it for known phrases. The first match
    /// wins, and a reason that matches none comes back unchanged. Figures are read at the time of
    /// the call.
    /// </summary>
    public static string Of(string reason) => reason switch
    {
        _ when reason.Contains("Too many open files", StringComparison.OrdinalIgnoreCase) =>
            $"the open-file limit ({OpenFileLimit.Current:N0}) is reached.",
        _ when reason.Contains("Cannot assign requested address", StringComparison.OrdinalIgnoreCase) || reason.Contains("Address already in use", StringComparison.OrdinalIgnoreCase) =>
            $"the local ports ({LocalPorts.Describe()}) to one server address are used up.",
        _ when reason.Contains("out of memory", StringComparison.OrdinalIgnoreCase) =>
            $"a client process ran out of memory ({Environment.WorkingSet / 1048576.0 / 1024:F1} GB in use).",
        _ when reason.Contains("Connection refused", StringComparison.OrdinalIgnoreCase) =>
            "the server refused new connections (its listen queue is full, or it is gone).",
        _ when reason.Contains("LimitReached", StringComparison.Ordinal) || reason.Contains("At most", StringComparison.Ordinal) =>
            "a per-player limit of the server refused it: " + reason,
        _ => reason,
    };
}
