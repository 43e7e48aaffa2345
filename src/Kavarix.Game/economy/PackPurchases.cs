/*
 * Checks the local balance, sends the order, then writes the answer into the player record picked
 * up at the press. Buy is the entry point, and its callback ends with the pack shown as owned, the
 * not-enough-coins dialog or a failure toast. No state is kept here between calls: ownership lives
 * in the record, and the disabled button marks a purchase under way.
 */
using System.Globalization;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// The buy button of a shop entry. The server charges the price and records the pack in one step; the record then
/// takes the balance and the ownership it answers. The button stays unclickable while the purchase is on its way,
/// so one press buys once.
/// </summary>
public static class PackPurchases
{
    public const string Owned = "Owned";
    public const string Failed = "The purchase did not go through. Try again.";

    public static void Buy(string recordKey, int index, int price, Button? button, TextGraphic? buttonText)
    {
        var session = GameManager.Instance;
        var record = session.myPlayerData;
        // Spares a request that the local balance already rules out; a price equal to the balance
        // passes. The server can still answer "not_enough_coins" below, as its balance may differ.
        if (record.GetCoins() < price)
        {
            ShowNotEnoughCoins(session);
            return;
        }

        if (button is not null)
        {
            button.Interactable = false;
        }

        session.Log.LogInformation("Buying {Key} pack {Index}", recordKey, index);
        BackendCalls.Run(session, backend => backend.BuyPackAsync(recordKey, index), result =>
        {
            if (result.Ok)
            {
                record.SetFromServer(MyPlayerData.CoinsKey, result.Value!.Coins.ToString(CultureInfo.InvariantCulture));
                // The answer replaces the whole ownership value, so it must list every owned pack
                // and not just the new one.
                record.SetFromServer(recordKey, result.Value.Owned);
                ShowOwned(button, buttonText);
                return;
            }

            session.Log.LogInformation("Pack purchase refused: {Code}", result.Error!.Code);
            switch (result.Error.Code)
            {
                case "already_owned":
                    // A refusal brings no ownership value, so the index is added locally: ";'1'"
                    // with pack 11 becomes ";'1';'11'", and a value that already holds it stays as
                    // it is. Coins are left alone.
                    record.SetFromServer(recordKey, PackOwnership.Append(record.Text(recordKey), index));
                    ShowOwned(button, buttonText);
                    break;
                case "not_enough_coins":
                    Enable(button);
                    ShowNotEnoughCoins(session);
                    break;
                default:
                    Enable(button);
                    session.loop?.Platform.Notifications.Toast(Failed);
                    break;
            }
        });
    }

    public static void ShowOwned(Button? button, TextGraphic? buttonText)
    {
        if (button is not null)
        {
            button.Interactable = false;
        }

        if (buttonText is not null)
        {
            buttonText.Text = Owned;
        }
    }

    private static void Enable(Button? button)
    {
        if (button is not null)
        {
            button.Interactable = true;
        }
    }

    private static void ShowNotEnoughCoins(GameManager session)
    {
        // Without a MenuDialog behaviour on the object, plain activation has to do.
        if (session.dialog?.GetBehaviour<MenuDialog>() is { } dialog)
        {
            dialog.Show();
        }
        else
        {
            session.dialog?.SetActive(true);
        }
    }
}
