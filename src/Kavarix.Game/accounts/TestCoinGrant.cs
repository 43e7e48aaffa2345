using System.Globalization;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Accounts;

/// <summary>
/// The test-coins nickname: when the installation's setting "Game:AddCoinsHackString" is set (it is empty, so
/// off, by default) and a player types exactly that text as his new nickname, the server's test-grant route is
/// asked for coins instead of renaming him. The server decides whether it grants anything and books what it
/// grants; the player's record then follows.
/// </summary>
public static class TestCoinGrant
{
    public const string Granted = "Coins added";

    /// <summary>True when <paramref name="nickname"/> is the test-coins text; the caller then does not save it as a name.</summary>
    public static bool IsGrantNickname(string nickname) =>
        StaticStrings.addCoinsHackString.Length > 0 && string.Equals(nickname, StaticStrings.addCoinsHackString, StringComparison.Ordinal);

    /// <summary>
    /// Asks for the test coins for the logged-in player <paramref name="playerId"/> when <paramref name="nickname"/> is
    /// the test-coins text; false (and nothing sent) otherwise or before a login.
    /// </summary>
    public static bool TryGrant(GameManager session, string playerId, string nickname, Action<BackendResult<int>>? onAnswer = null)
    {
        if (!IsGrantNickname(nickname) || playerId.Length == 0 || session.loop is not { } loop)
        {
            return false;
        }

        loop.Log.LogInformation("Test coins requested");
        BackendCalls.Run(session, b => b.GrantTestCoinsAsync(), result =>
        {
            if (result.Ok)
            {
                var record = session.myPlayerData;
                var coins = record.GetCoins() + result.Value;
                using (GameManager.Use(session))
                {
                    record.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture) });
                }

                loop.Log.LogInformation("WWW Result!: {Coins} test coins", result.Value);
                loop.Platform.Notifications.Toast(Granted);
            }
            else
            {
                loop.Log.LogInformation("WWW Failed!: {Code}", result.Error!.Code);
            }

            onAnswer?.Invoke(result);
        });
        return true;
    }
}
