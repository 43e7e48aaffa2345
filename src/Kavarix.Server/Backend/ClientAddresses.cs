using System.Net;
using System.Net.Sockets;

namespace Kavarix.Server.Backend;

public static class ClientAddresses
{
    /// <summary>
    /// The client's address as a rate-limit partition: an IPv4 address as it is, an IPv6 address by its /64
    /// network (one subscriber holds a whole /64, so single addresses would cost him nothing to change).
    /// </summary>
    public static string PartitionKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
