/*
 * Checks that two server processes sharing one PostgreSQL database act as one realtime service.
 * The test creates a throwaway database, starts both processes with the same settings, connects
 * one player to each, and then passes a room, an event in each direction and the player count
 * between them. Order matters at the end: players and servers are disposed when the try block is
 * left, and only then does the finally block drop the database they used.
 */
using System.Security.Cryptography;
using Kavarix.Server.Hosting;
using Kavarix.Server.Identity;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>Two server processes on one PostgreSQL database form one cluster (only where PostgreSQL is available).</summary>
public sealed class ClusterTests
{
    [SkippableFact]
    public async Task Players_on_two_server_processes_meet_in_one_room()
    {
        Skip.IfNot(PostgresDatabase.Available, PostgresDatabase.SkipReason);
        var admin = await PostgresDatabase.AdminConnectionStringAsync();

        // The N format gives 32 hex digits without hyphens, so the name can stand unquoted in the
        // SQL statements.
        var database = "kavarix_cluster_" + Guid.NewGuid().ToString("N");
        await PostgresDatabase.ExecuteAsync(admin, "CREATE DATABASE " + database);
        try
        {
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
            var settings = new Dictionary<string, string>
            {
                ["Jwt:SigningKey"] = key,
                ["Orleans:ClusterConnectionString"] = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString,
                ["Orleans:ClusterId"] = database,
            };
            var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-cluster-tokens-" + Guid.NewGuid().ToString("N"));
            var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Jwt:SigningKey", key)]).Build();
            // Tokens are issued here in the test process; both servers get the same signing key
            // through the settings, so either one accepts them.
            var tokens = new TokenService(new SigningKeyProvider(configuration, new DataDirectory(dataDir)), TimeProvider.System);

            await using var first = await ServerProcess.StartAsync(settings);
            await using var second = await ServerProcess.StartAsync(settings);
            await using var host = await Connect(first.Address, tokens, "host");
            await using var guest = await Connect(second.Address, tokens, "guest");

            // D8 pads with zeros to eight digits: 4217 becomes 00004217.
            var code = Random.Shared.Next(0, 100_000_000).ToString("D8");
            await host.Do(c => c.CreateRoom(code, Rooms.Private(500)));
            await host.JoinedAsync();
            await guest.Do(c => c.JoinRoom(code));
            await guest.JoinedAsync();
            await host.Until(() => host.Log.Contains("Entered:" + guest.UserId), "the guest from the other process");

            await guest.Do(c => c.RaiseEvent(50, EventContent.FromText("4;1")));
            await host.Do(c => c.RaiseEvent(179, EventContent.FromInt(0)));
            await host.Until(() => host.Events.Count == 1, "the guest's event");
            await guest.Until(() => guest.Events.Count == 1, "the host's event");
            // The 2 is the sender's number in the room: the guest joined second, after the host
            // who created it.
            Assert.Equal(new RealtimeEvent(50, EventContent.FromText("4;1"), 2), host.Events[0]);

            await guest.Until(() => guest.Client.CountOfPlayers >= 2, "players of both processes counted");
            Directory.Delete(dataDir, recursive: true);
        }
        finally
        {
            // Clears the pools of the test process only. Sessions still open from elsewhere would
            // make a plain drop fail, which is why the statement below uses FORCE.
            NpgsqlConnection.ClearAllPools();
            await PostgresDatabase.ExecuteAsync(admin, "DROP DATABASE IF EXISTS " + database + " WITH (FORCE)");
        }
    }

    private static async Task<TestPlayer> Connect(Uri address, TokenService tokens, string name)
    {
        var userId = Rooms.Unique(name);
        return await TestPlayer.ConnectToAsync(address, userId, tokens.IssueRealtimeToken(userId), waitUntilConnected: true, joinLobby: false);
    }
}
