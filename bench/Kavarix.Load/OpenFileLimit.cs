using System.Runtime.InteropServices;

namespace Kavarix.Load;

/// <summary>
/// Every simulated player holds a socket here and one in the server it starts (which inherits this
/// process's limit), so the open-file limit bounds the players. The runtime already lifts the soft limit to
/// the hard one; a process with the right to do so lifts the hard one too.
/// </summary>
public static class OpenFileLimit
{
    private const int ResourceOpenFiles = 7;

    /// <summary>Raises the limit to at least <paramref name="wanted"/> and says so; null when it is enough, else the reason it is not.</summary>
    public static string? Ensure(long wanted, out string? said)
    {
        said = null;
        if (!OperatingSystem.IsLinux() || getrlimit(ResourceOpenFiles, out var limit) != 0)
        {
            return null;
        }

        if ((long)limit.Current >= wanted)
        {
            return null;
        }

        var raised = new ResourceLimit { Current = (ulong)wanted, Maximum = Math.Max(limit.Maximum, (ulong)wanted) };
        if (setrlimit(ResourceOpenFiles, in raised) != 0)
        {
            return $"The open-file limit is {limit.Current:N0} (hard limit {limit.Maximum:N0}) and this process may not raise it: {wanted:N0} open files are needed. Run as root, raise the limit (ulimit -Hn), or use fewer players.";
        }

        said = $"open-file limit raised from {limit.Current:N0} to {wanted:N0}";
        return null;
    }

    public static long Current => OperatingSystem.IsLinux() && getrlimit(ResourceOpenFiles, out var limit) == 0 ? (long)limit.Current : long.MaxValue;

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
