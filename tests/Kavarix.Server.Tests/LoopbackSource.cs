using System.Net;
using System.Net.Sockets;

namespace Kavarix.Server.Tests;

/// <summary>HTTP clients that reach the loopback server from an address of their own in 127.0.0.0/8, as different clients would.</summary>
public static class LoopbackSource
{
    /// <summary>A loopback address no other test is likely to use.</summary>
    public static string NewAddress() => $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    public static SocketsHttpHandler Handler(string sourceAddress) => new()
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(sourceAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public static HttpClient Client(Uri baseAddress, string? sourceAddress = null) =>
        new(Handler(sourceAddress ?? NewAddress())) { BaseAddress = baseAddress };
}
