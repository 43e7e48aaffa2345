/*
 * Sets up players for the money tests and reads back what the server stored about them. A test
 * makes guests, opens a realtime connection for each, seats those connections in one room, and
 * then reports stakes and prizes through the guests' HTTP clients. A report answers the same
 * whether it was honoured or refused, so the outcome is read from the balance, ledger and
 * refused-claim queries. Connections opened here stay open until the table is disposed.
 */
using System.Net.Http.Json;
using Kavarix.Server.Storage;
using Kavarix.Server.Tests.Realtime;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;
using RealtimePlayer = Kavarix.Server.Tests.Realtime.TestPlayer;

namespace Kavarix.Server.Tests;

/// <summary>
/// Players at a table: each logs in on the backend, takes its realtime token to the room service and sits in a real
/// room, then reports stakes and prizes as the game does.
/// </summary>
public sealed class MoneyTable(TestServer server) : IAsyncDisposable
{
    private readonly List<RealtimePlayer> _connections = [];

    public TestServer Server => server;

    /// <summary>A guest holding <paramref name="coins"/> on the ledger (the initial grant included).</summary>
    public async Task<TestPlayer> GuestWithAsync(long coins)
    {
        var player = await server.NewGuestAsync();
        // The account already holds the initial grant, so only the difference is added: 1,000
        // coins with a grant of 5 makes an adjustment of 995.
        await server.GrantAsync(player.Id, coins - Operator.CoinRules.InitialGrant);
        return player;
    }

    public async Task<RealtimePlayer> ConnectAsync(TestPlayer player)
    {
        using var response = await player.Http.PostAsJsonAsync("api/tokens/realtime", new { applicationId = "kavarix" });
        // An account that is refused a token throws here, so the tests of such accounts post to
        // the endpoint themselves.
        response.EnsureSuccessStatusCode();
        var token = (await response.Content.ReadFromJsonAsync<TokenResponse>(BackendJson.Options))!.Token;
        var connection = await RealtimePlayer.ConnectToAsync(server.BaseAddress, player.Id, token, waitUntilConnected: true, joinLobby: true);
        _connections.Add(connection);
        return connection;
    }

    /// <summary>The first player creates the room under <paramref name="name"/>, the others join it by name.</summary>
    public async Task<string> SeatAsync(RoomOptionsKind kind, long stake, int seats, IReadOnlyList<RealtimePlayer> players, string? name = null)
    {
        name ??= Guid.NewGuid().ToString("N");
        // A public room carries its stake in its table name, such as ClassicTwoPlayer500, while a
        // private room takes the stake as a number and leaves the seats argument unused.
        var options = kind == RoomOptionsKind.Private
            ? Rooms.Private((int)stake)
            : Rooms.Public((seats == 2 ? "ClassicTwoPlayer" : "ClassicFourPlayer") + stake, seats);
        await players[0].Do(c => c.CreateRoom(name, options));
        // The room must exist before the others can join it by name, so each step waits for its
        // own join.
        await players[0].JoinedAsync();
        foreach (var player in players.Skip(1))
        {
            await player.Do(c => c.JoinRoom(name));
            await player.JoinedAsync();
        }

        return name;
    }

    public static async Task LeaveAsync(RealtimePlayer player)
    {
        await player.Do(c => c.LeaveRoom());
        await player.Until(() => player.Log.Contains("LeftRoom"), "left the room");
        // The entry is removed so that a later leave waits for its own event instead of finding
        // this one.
        player.Log.Remove("LeftRoom");
    }

    /// <summary>
    /// A refused stake also answers 200 with True, so passing here does not mean that coins were
    /// charged.
    /// </summary>
    public static async Task StakeAsync(TestPlayer player, long stake) =>
        Assert.Equal((200, "True"), await player.GetAsync($"admin/update-games-played.php?playfab_id={player.Id}&avl_coins=1&game_played=1&bet_amount={stake}"));

    public static async Task WinAsync(TestPlayer player, long prize) =>
        Assert.Equal((200, "True"), await player.GetAsync($"admin/update-games-win.php?playfab_id={player.Id}&avl_coins=2147483647&total_earning={prize}&two_player_wins=1&four_player_wins=&win_amount={prize}"));

    public static async Task SecondAsync(TestPlayer player) =>
        Assert.Equal((200, "True"), await player.GetAsync($"admin/update-games-second.php?playfab_id={player.Id}&avl_coins=2147483647&total_earning=1"));

    public async Task<long> BalanceAsync(TestPlayer player)
    {
        await using var db = await server.DbAsync();
        return (await db.Players.AsNoTracking().SingleAsync(p => p.PlayerId == player.Id)).Coins;
    }

    public async Task<List<string>> RefusedAsync(TestPlayer player)
    {
        await using var db = await server.DbAsync();
        return await db.RefusedClaims.AsNoTracking().Where(r => r.PlayerId == player.Id).OrderBy(r => r.Id).Select(r => r.Endpoint + ": " + r.Reason).ToListAsync();
    }

    /// <summary>The ledger entries of a player as (reason, amount), oldest first.</summary>
    public async Task<List<(string Reason, long Amount)>> LedgerAsync(TestPlayer player)
    {
        await using var db = await server.DbAsync();
        // Expression trees cannot hold tuple literals, so the query selects an anonymous type and
        // the tuples are built in memory.
        var rows = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == player.Id).OrderBy(l => l.Id).Select(l => new { l.Reason, l.Amount }).ToListAsync();
        return rows.Select(r => (r.Reason, r.Amount)).ToList();
    }

    public async Task DeactivateAsync(TestPlayer player)
    {
        await using var db = await server.DbAsync();
        // The update goes straight to the database without SaveChanges, and the player's HTTP
        // client keeps the token it already had.
        await db.Players.Where(p => p.PlayerId == player.Id).ExecuteUpdateAsync(s => s.SetProperty(p => p.Deactivated, true));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var connection in _connections)
        {
            await connection.DisposeAsync();
        }
    }
}

public enum RoomOptionsKind
{
    Public,
    Private,
}
