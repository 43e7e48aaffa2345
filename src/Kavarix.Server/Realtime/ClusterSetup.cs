using System.Net;
using System.Net.Sockets;
using Kavarix.Server.Hosting;
using Orleans.Configuration;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The Orleans silo every server process hosts. Alone it clusters on localhost; with the setting
/// "Orleans:ClusterConnectionString" (PostgreSQL) every process that names the same database and cluster
/// id joins one cluster. Ports come from "Orleans:SiloPort" and "Orleans:GatewayPort", else free ones picked
/// here. Orleans cannot bind port 0 and report it back, so a picked port is free only when picked: another
/// socket may take it before the silo binds, and <see cref="ServerApp.StartAsync"/> then starts again on
/// other ports. Without clustering the silo and gateway listen on loopback only.
/// </summary>
public static class ClusterSetup
{
    public static WebApplicationBuilder AddKavarixCluster(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection("Orleans");
        var siloPort = PortOrFree(settings["SiloPort"]);
        var gatewayPort = PortOrFree(settings["GatewayPort"]);
        var clusterId = settings["ClusterId"] ?? "kavarix";
        var serviceId = settings["ServiceId"] ?? "kavarix";
        var connectionString = settings["ClusterConnectionString"];
        var advertised = IPAddress.Parse(settings["AdvertisedAddress"] ?? "127.0.0.1");

        builder.UseOrleans(silo =>
        {
            if (string.IsNullOrWhiteSpace(connectionString))
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: serviceId, clusterId: clusterId);
            }
            else
            {
                ClusterSchema.EnsureCreated(connectionString);
                silo.UseAdoNetClustering(options =>
                {
                    options.Invariant = "Npgsql";
                    options.ConnectionString = connectionString;
                });
                silo.Configure<ClusterOptions>(options =>
                {
                    options.ClusterId = clusterId;
                    options.ServiceId = serviceId;
                });
                silo.ConfigureEndpoints(advertised, siloPort, gatewayPort, listenOnAnyHostAddress: false);
            }

            // Rooms keep their players in memory; they must not be collected while a game waits for a player.
            silo.Configure<GrainCollectionOptions>(options => options.CollectionAge = TimeSpan.FromHours(2));
        });
        return builder;
    }

    /// <summary>True when the silo or gateway port is picked at start rather than configured.</summary>
    public static bool PicksPorts(IConfiguration configuration)
    {
        var settings = configuration.GetSection("Orleans");
        return !IsConfigured(settings["SiloPort"]) || !IsConfigured(settings["GatewayPort"]);
    }

    private static bool IsConfigured(string? port) => int.TryParse(port, out var number) && number > 0;

    private static int PortOrFree(string? configured) =>
        int.TryParse(configured, out var port) && port > 0 ? port : FreeLoopbackPort();

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
