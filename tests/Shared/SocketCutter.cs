using System.Net;
using System.Net.Sockets;

namespace Kavarix.Tests.Shared;

/// <summary>
/// A loopback TCP proxy in front of a server: clients that connect to <see cref="Address"/> reach the server
/// through it, and <see cref="CutAll"/> kills every proxied socket at once with a reset, no close handshake,
/// as a lost network does.
/// </summary>
public sealed class SocketCutter : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly DnsEndPoint target;
    private readonly List<Socket> sockets = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;

    public SocketCutter(Uri server)
    {
        target = new DnsEndPoint(server.Host, server.Port);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = AcceptAsync();
    }

    /// <summary>The proxy's address: give it to the clients instead of the server's.</summary>
    public Uri Address { get; }

    /// <summary>How many connections came through the proxy so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>Resets every proxied socket, both towards the client and towards the server. New connections still pass.</summary>
    public void CutAll()
    {
        Socket[] cut;
        lock (sockets)
        {
            cut = [.. sockets];
            sockets.Clear();
        }

        foreach (var socket in cut)
        {
            try
            {
                // A zero linger turns the close into a reset.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        CutAll();
        try
        {
            await accepting;
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }

        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            var client = await listener.AcceptSocketAsync(stopping.Token);
            var server = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await server.ConnectAsync(target, stopping.Token);
            }
            catch (SocketException)
            {
                client.Close();
                server.Dispose();
                continue;
            }

            client.NoDelay = true;
            lock (sockets)
            {
                sockets.Add(client);
                sockets.Add(server);
                Accepted++;
            }

            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (read == 0)
                {
                    to.Shutdown(SocketShutdown.Send);
                    return;
                }

                await to.SendAsync(buffer.AsMemory(0, read), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // One side was cut: cut the other as well.
            try
            {
                to.LingerState = new LingerOption(true, 0);
                to.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
