using System.Runtime.InteropServices;

namespace Kavarix.Load;

/// <summary>
/// Every simulated player holds a socket in a client process and one in a server, and processes started
/// here inherit this limit. The runtime already lifts the soft limit to the hard one; a process with the
/// right to do so (CAP_SYS_RESOURCE) lifts the hard one too.
/// </summary>
public static class OpenFileLimit
{
    private const int ResourceOpenFiles = 7;

    public static long Current => Read() is { } limit ? (long)limit.Current : long.MaxValue;

    /// <summary>Raises the limit to <paramref name="wanted"/> when it is lower; says what it did, or why it could not.</summary>
    public static bool TryRaise(long wanted, out string? said)
    {
        said = null;
        if (Read() is not { } limit || (long)limit.Current >= wanted)
        {
            return true;
        }

        var raised = new ResourceLimit { Current = (ulong)wanted, Maximum = Math.Max(limit.Maximum, (ulong)wanted) };
        if (setrlimit(ResourceOpenFiles, in raised) != 0)
        {
            said = $"the open-file limit is {limit.Current:N0} (hard limit {limit.Maximum:N0}) and this process may not raise it";
            return false;
        }

        said = $"open-file limit raised from {limit.Current:N0} to {wanted:N0}";
        return true;
    }

    private static ResourceLimit? Read() => OperatingSystem.IsLinux() && getrlimit(ResourceOpenFiles, out var limit) == 0 ? limit : null;

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out ResourceLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in ResourceLimit limit);
}
