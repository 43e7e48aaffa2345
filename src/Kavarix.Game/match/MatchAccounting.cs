/*
 * Works out the local player's new coins, earnings and counts, writes them to his record in the
 * session and then sends the same figures to the server. ChargeStake does this for the stake,
 * CreditPlace for the prize of a first or second place. The requests carry the resulting totals
 * beside the stake or first prize, so record and request must be built from the same computed
 * values.
 */
using System.Globalization;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>
/// What a match costs and pays the local player: the stake at the start, the prize of his place at his finish.
/// Balances are checked: one beyond 32 bits fails loudly rather than wrapping to a wrong amount.
/// </summary>
public static class MatchAccounting
{
    public static void ChargeStake(GameGUIController match)
    {
        // A stake of 100 on 500 coins stores and sends 400. Both checked sums come before the
        // update, so an overflow throws while the record is still unchanged and no request has
        // gone out.
        var session = GameManager.Instance;
        var record = session.myPlayerData;
        var stake = session.payoutCoins;
        var balance = checked(record.GetCoins() - stake);
        // A negative stored count is taken as 0, so the first game after it is counted as 1.
        var games = checked(Math.Max(record.GetPlayedGamesCount(), 0) + 1);
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Text(balance),
            [MyPlayerData.GamesPlayedKey] = Text(games),
        });
        OperatorRequests.SendLogged(
            match.Loop,
            "update-games-played.php",
            [("playfab_id", match.myId), ("avl_coins", Text(balance)), ("game_played", Text(games)), ("bet_amount", Text(stake))],
            match);
    }

    /// <summary>
    /// Any place other than 1 or 2 changes nothing and sends nothing. Each call adds the prize
    /// again, so it must run once per finish.
    /// </summary>
    public static void CreditPlace(GameGUIController match, int place)
    {
        var session = GameManager.Instance;
        var record = session.myPlayerData;
        if (place == 1)
        {
            if (match.WinSound is not null)
            {
                match.Loop.Platform.Audio.Play(match.WinSound);
            }

            var prize = match.firstPlacePrize;
            var balance = checked(record.GetCoins() + prize);
            var earnings = checked(record.GetTotalEarnings() + prize);
            var changes = new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = Text(balance),
                [MyPlayerData.TotalEarningsKey] = Text(earnings),
            };
            string? two = null;
            string? four = null;
            // Only the count that matches the game type is raised and put into the changes; the
            // other stays null here, is left alone in the record and goes out as an empty value.
            switch (session.type)
            {
                case MyGameType.TwoPlayer:
                    two = Text(record.GetTwoPlayerWins() + 1);
                    changes[MyPlayerData.TwoPlayerWinsKey] = two;
                    break;
                case MyGameType.FourPlayer:
                    four = Text(record.GetFourPlayerWins() + 1);
                    changes[MyPlayerData.FourPlayerWinsKey] = four;
                    break;
            }

            // A private win is reported too (both win counts empty): the server pays only prizes it is told of.
            record.UpdateUserData(changes);
            IReadOnlyList<(string, string?)> query =
            [
                ("playfab_id", match.myId), ("avl_coins", Text(balance)), ("total_earning", Text(earnings)),
                ("two_player_wins", two ?? ""), ("four_player_wins", four ?? ""), ("win_amount", Text(prize)),
            ];
            // The address kept on the match is built from the same query that is sent on the next
            // line.
            match.url = OperatorRequests.Address("update-games-win.php", query);
            OperatorRequests.SendLogged(match.Loop, "update-games-win.php", query, match);
        }
        else if (place == 2)
        {
            // Second place raises coins and total earnings alike but touches no win count.
            var prize = match.secondPlacePrize;
            var balance = checked(record.GetCoins() + prize);
            var earnings = checked(record.GetTotalEarnings() + prize);
            record.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = Text(balance),
                [MyPlayerData.TotalEarningsKey] = Text(earnings),
            });
            OperatorRequests.SendLogged(
                match.Loop,
                "update-games-second.php",
                [("playfab_id", match.myId), ("avl_coins", Text(balance)), ("total_earning", Text(earnings))],
                match);
        }
    }

    /// <summary>
    /// The invariant culture keeps the digits and minus sign the same whatever the device's
    /// language.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
