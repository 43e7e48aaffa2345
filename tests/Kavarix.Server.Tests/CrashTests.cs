/*
 * Runs one crash scenario against a real server process and its SQLite file. Four accounts and a
 * separate buyer are created over HTTP, the buyer makes a purchase, and four parallel writers then
 * report rising balances until 200 replies have come back in total and the process is killed. A
 * second process starts on the same data directory and is queried with the session tokens issued
 * before the kill. Only after that process is disposed does the test open the database itself and
 * compare each row with the acknowledged array, which holds the last balance confirmed to each
 * writer.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>The server is killed with SIGKILL while players report balances; nothing acknowledged may be lost.</summary>
public sealed class CrashTests
{
    private const int Writers = 4;
    /// <summary>
    /// Counted over all writers together, so with 4 of them each gets about 50 replies, split
    /// however the scheduler runs them.
    /// </summary>
    private const int WritesBeforeKill = 200;

    [Fact]
    public async Task Every_acknowledged_coin_write_survives_a_hard_kill_and_the_ledger_adds_up()
    {
        // Both server processes get this same path, which is what makes the second start a restart
        // rather than a fresh server.
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var players = new List<(string Id, string Token)>();
            TestPlayer? buyer = null;
            // Each writer stores only into its own slot, so no lock is needed; the slots are read
            // after the writers have been awaited.
            var acknowledged = new int[Writers];
            await using (var server = await ServerProcess.StartAsync(dataDir))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                for (var i = 0; i < Writers; i++)
                {
                    var login = await (await http.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true }))
                        .Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options);
                    players.Add((login!.PlayerId, login.SessionToken));
                }

                // A purchase paid before the crash must still reach its player after it.
                var buyerLogin = await (await http.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true }))
                    .Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options);
                buyer = new TestPlayer(buyerLogin!.PlayerId, buyerLogin.SessionToken, new HttpClient { BaseAddress = server.BaseAddress });
                buyer.Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", buyer.Token);
                // The 250 coins are deliberately not polled for before the kill, so they must
                // still be waiting after the restart.
                await Shop.BuyAsync(buyer, 250);

                var total = 0;
                // Asynchronous continuations keep the code waiting for the kill from running
                // inline on the writer that completes this source.
                var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
                {
                    using var client = new HttpClient { BaseAddress = server.BaseAddress };
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", players[w].Token);
                    for (var balance = 1; balance <= 100_000; balance++)
                    {
                        try
                        {
                            // A writer sends its next balance only after the previous reply, so at
                            // most one write per writer is unacknowledged at the kill. With 50
                            // acknowledged, the stored claim may be 50 or 51.
                            using var response = await client.GetAsync($"admin/update-user-coins.php?playfab_id={players[w].Id}&avl_coins={balance}");
                            if (await response.Content.ReadAsStringAsync() != "True")
                            {
                                return;
                            }
                        }
                        catch (HttpRequestException)
                        {
                            return; // the server is gone
                        }

                        acknowledged[w] = balance;
                        // The equality makes just one increment give the signal; the writers keep
                        // going, so the kill lands among live requests.
                        if (Interlocked.Increment(ref total) == WritesBeforeKill)
                        {
                            killed.TrySetResult();
                        }
                    }
                })).ToArray();

                // If the writers stop early, for example on a reply other than "True", this fails
                // with a timeout instead of hanging.
                await killed.Task.WaitAsync(TimeSpan.FromSeconds(120));
                server.KillHard();
                await Task.WhenAll(writers);
            }

            await using (var restarted = await ServerProcess.StartAsync(dataDir))
            {
                // The restarted server serves the same players with the same keys.
                using var client = new HttpClient { BaseAddress = restarted.BaseAddress };
                client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", players[0].Token);
                Assert.Equal("0", await client.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={players[0].Id}"));
                using var buyerClient = new HttpClient { BaseAddress = restarted.BaseAddress };
                buyerClient.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", buyer!.Token);
                // The first poll hands over the purchase and the second finds nothing left, so the
                // coins are delivered once.
                Assert.Equal("250", await buyerClient.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={buyer.Id}"));
                Assert.Equal("0", await buyerClient.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={buyer.Id}"));
            }

            // Without pooling the file handle closes with the context, which is disposed before
            // the finally block deletes the directory.
            var options = new DbContextOptionsBuilder<SqliteKavarixDbContext>().UseSqlite($"Data Source={Path.Combine(dataDir, DatabaseSettings.SqliteFileName)};Pooling=False").Options;
            await using var db = new SqliteKavarixDbContext(options);
            for (var w = 0; w < Writers; w++)
            {
                var id = players[w].Id;
                var row = await db.Players.AsNoTracking().SingleAsync(p => p.PlayerId == id);
                var ledger = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == id).OrderBy(l => l.Id).ToListAsync();

                // The write in flight at the kill may or may not have landed; every acknowledged one has. The reports
                // are claims: the balance is still the initial grant, and the ledger adds up to it.
                Assert.InRange(row.ClaimedCoins!.Value, acknowledged[w], acknowledged[w] + 1);
                Assert.Equal(5, row.Coins);
                Assert.Equal(row.Coins, ledger.Sum(l => l.Amount));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
