namespace Kavarix.Load;

/// <summary>
/// Every connection to one server address takes a local port of the system's range, so a server the
/// generator starts listens on as many loopback addresses as its players need.
/// </summary>
public static class LocalPorts
{
    // Some of the range is taken by everything else on the machine.
    private const double Usable = 0.8;

    public static (int First, int Last) Range
    {
        get
        {
            try
            {
                var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
                return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                return (32768, 60999);
            }
        }
    }

    public static int PerAddress => (int)((Range.Last - Range.First + 1) * Usable);

    public static string Describe() => $"{Range.First}–{Range.Last}, {Range.Last - Range.First + 1:N0} ports";

    public static int AddressesFor(int players) => Math.Clamp((players + PerAddress - 1) / PerAddress, 1, 200);

    /// <summary>Why these addresses cannot take the players, in a sentence; null when they can.</summary>
    public static string? Refusal(int players, IReadOnlyList<IReadOnlyList<Uri>> servers)
    {
        var addresses = servers.Sum(s => s.Count);
        var perAddress = (players + addresses - 1) / addresses;
        return perAddress <= PerAddress
            ? null
            : $"{players:N0} players over {addresses} server addresses are {perAddress:N0} connections to one address, but the local ports ({Describe()}) allow about {PerAddress:N0}: give more servers or addresses, or fewer players.";
    }
}
