/*
 * Starts whole servers and checks the ports of the Orleans silo and gateway: loopback only without
 * clustering, a new pick when a picked port is lost, and a plain failure when a configured one is
 * in use. The last two count how often ServerApp.StartAsync calls the builder callback, which
 * tells a repeated start from a single attempt. To lose a port on purpose, the hosted service
 * PortTaker reads the silo's port and has PortThief occupy it before the silo binds.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kavarix.Server.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>Where the silo and gateway listen, and a start that survives a picked port taken before the silo binds it.</summary>
public sealed class ClusterPortsTests
{
    [Fact]
    public async Task Without_clustering_the_silo_and_gateway_listen_on_loopback_only()
    {
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite);
        var endpoints = server.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
        var listeners = IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners();

        foreach (var port in new[] { endpoints.SiloPort, endpoints.GatewayPort })
        {
            var bound = listeners.Where(l => l.Port == port).ToList();
            // Assert.All passes on an empty list, so a port nobody listens on has to be ruled out
            // first.
            Assert.NotEmpty(bound);
            Assert.All(bound, l => Assert.True(IPAddress.IsLoopback(l.Address), $"port {port} listens on {l.Address}"));
            foreach (var address in OwnOutsideAddresses())
            {
                using var outside = new TcpClient(address.AddressFamily);
                // Besides the listener table, a real connection is tried on each outside address.
                // It must be refused, not merely time out; a machine without such an address skips
                // this loop.
                var refused = await Assert.ThrowsAsync<SocketException>(() => outside.ConnectAsync(address, port));
                Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
            }
        }
    }

    [Fact]
    public async Task A_picked_silo_port_taken_before_the_silo_binds_it_starts_the_server_again_on_other_ports()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-test-" + Guid.NewGuid().ToString("N"));
        // Created outside the callback so that every build shares it. A thief per build would have
        // no memory of the first theft and would take each new port as well.
        var thief = new PortThief();
        var builds = 0;
        var app = await ServerApp.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir], builder =>
        {
            builds++;
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton(thief);
            builder.Services.AddHostedService<PortTaker>();
        });
        try
        {
            // At least one more build; on a busy machine another process's socket may take a second picked port too.
            Assert.InRange(builds, 2, 5);
            Assert.NotNull(thief.StolenPort);
            var siloPort = app.Services.GetRequiredService<IOptions<EndpointOptions>>().Value.SiloPort;
            Assert.NotEqual(thief.StolenPort, siloPort);
            // The server was started on port 0, so its real address is known only from Urls.
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/") };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // The stolen port is held until here, so no later build could be given it. The pools
            // are cleared next because pooled SQLite connections keep the database file open,
            // which can block deleting the directory.
            thief.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_configured_silo_port_in_use_fails_the_start_at_once()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-test-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port, which this listener then holds for the whole
        // test.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var builds = 0;
        try
        {
            var failure = await Assert.ThrowsAnyAsync<Exception>(() => ServerApp.StartAsync(
                ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Orleans:SiloPort", port.ToString(), "--Orleans:GatewayPort", port.ToString()],
                builder =>
                {
                    builds++;
                    builder.Logging.ClearProviders();
                }));

            // IsType accepts only this exact type, so the bind error must come out unwrapped.
            Assert.IsType<AddressInUseException>(failure);
            Assert.Equal(1, builds);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// IPv4 addresses of the adapters that are up, without loopback; empty on a machine with no
    /// network.
    /// </summary>
    private static IEnumerable<IPAddress> OwnOutsideAddresses() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    /// <summary>Takes the silo's picked port once, as another process's socket could between the pick and the bind.</summary>
    private sealed class PortThief : IDisposable
    {
        private TcpListener? listener;

        public int? StolenPort { get; private set; }

        /// <summary>
        /// Acts only on the first successful call. A later build finds StolenPort set and keeps its
        /// own port, so the start can succeed.
        /// </summary>
        public void TakeOnce(int port)
        {
            if (StolenPort is not null)
            {
                return;
            }

            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            // Set only once the listener has started, so a failed attempt does not count as the
            // theft.
            StolenPort = port;
        }

        public void Dispose() => listener?.Stop();
    }

    /// <summary>Registered before the silo, so it starts first.</summary>
    private sealed class PortTaker(PortThief thief, IOptions<EndpointOptions> endpoints) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            // The port is taken before the method returns, and by default the host waits for that
            // before it starts the next service.
            thief.TakeOnce(endpoints.Value.SiloPort);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Leaves the port occupied when a failed build is stopped; the test releases it through
        /// the thief.
        /// </summary>
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
