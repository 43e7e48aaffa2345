using System.Globalization;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// The device's side of a coin change. The server's ledger already holds every real change (a purchase the poll
/// collected, a spin, a reward); the device shows it at once in its record and reports its new figure, which the
/// server keeps as a claim only.
/// </summary>
public static class CoinRequests
{
    /// <summary>Adds <paramref name="count"/> coins (negative to spend) to the local balance and reports it.</summary>
    public static void addCoinsRequest(GameManager session, string playerId, int count)
    {
        var coins = checked(session.myPlayerData.GetCoins() + count);
        session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture) });
        session.Log.LogInformation("AddCoinRequest is check : {Coins}", coins);
        if (session.loop is { } loop && playerId.Length > 0)
        {
            OperatorRequests.SendLogged(loop, "update-user-coins.php", [("playfab_id", playerId), ("avl_coins", coins.ToString(CultureInfo.InvariantCulture))]);
        }
    }

    public static void minusCoinsRequest(GameManager session, string playerId, int count) => addCoinsRequest(session, playerId, checked(-count));

    /// <summary>Shows the balance the server answered (its ledger's) without writing anything back.</summary>
    public static void ShowServerBalance(GameManager session, int coins)
    {
        if (session.myPlayerData.data is { } record)
        {
            var text = coins.ToString(CultureInfo.InvariantCulture);
            record[MyPlayerData.CoinsKey] = record.TryGetValue(MyPlayerData.CoinsKey, out var entry)
                ? entry with { Value = text }
                : new Services.Backend.UserDataRecord(text, session.loop?.Clock.WallClock.GetUtcNow() ?? DateTimeOffset.UnixEpoch, Services.Backend.UserDataPermission.Private);
        }
    }

    /// <summary>The logged-in player's id: the hub's, or the backend's while no hub runs.</summary>
    public static string PlayerId(GameManager session) =>
        session.playfabManager is Online.PlayFabManager { PlayFabId.Length: > 0 } hub ? hub.PlayFabId : session.backend?.PlayerId ?? "";
}
