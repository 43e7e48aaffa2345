using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// One coin pack button: opens the operator's order page for its price in the browser. The game does not wait for
/// the payment; the coins arrive with the purchased-coins poll once the order is paid.
/// </summary>
public sealed class BuyItemControl : Behaviour
{
    /// <summary>The price in whole rupees of packs 1 to 15; one coin per rupee.</summary>
    public static readonly IReadOnlyList<int> PackRupees = [5, 10, 50, 100, 150, 200, 250, 500, 750, 1000, 1500, 2000, 2500, 3000, 5000];

    public const string OrderPage = "order-buy.php";
    public const string OpeningText = "Opening the order page in your browser…";
    public const string OpenedText = "Pay in your browser; the coins arrive here by themselves.";
    public const string FailedText = "The order page could not be opened. Please try again.";

    public int index;
    public string txnAmount = "";
    public string amt = "";
    public TextGraphic? priceText;
    public TextGraphic? walletResponseText;
    public TextGraphic? walletBalanceText;

    /// <summary>Order id of the last purchase.</summary>
    public string uniqueTransId = "";
    public string playfabId = "";

    /// <summary>The pack's rupees for a button index, or null outside 1 to 15.</summary>
    public static int? Rupees(int index) => index is >= 1 and <= 15 ? PackRupees[index - 1] : null;

    /// <summary>The order page's address; it carries the link token, so it is never logged.</summary>
    public static string OrderAddress(string playerId, string orderId, string txnAmount, string linkToken) =>
        OperatorRequests.Address(OrderPage, [("CUST_ID", playerId), ("ORDER_ID", orderId), ("TXN_AMOUNT", txnAmount), ("token", linkToken)]);

    public void buyItem()
    {
        var session = GameManager.Instance;
        if (amt.Length == 0 || session.backend?.PlayerId is not { } id)
        {
            return;
        }

        uniqueTransId = Guid.NewGuid().ToString("D");
        playfabId = id;
        var orderId = uniqueTransId;
        var amount = txnAmount;
        ShowResponse(OpeningText);
        BackendCalls.Run(session, backend => backend.GetLinkTokenAsync(LinkTokenPurposes.Order), result =>
        {
            if (GameObject.IsDestroyed)
            {
                return;
            }

            if (!result.Ok || !Uri.TryCreate(OrderAddress(id, orderId, amount, result.Value!), UriKind.Absolute, out var page))
            {
                Loop.Log.LogInformation("No order page: {Code}", result.Error?.Code);
                ShowResponse(FailedText);
                return;
            }

            Loop.Log.LogInformation("Order page opened for {Amount}", amount);
            Loop.Platform.WebView.Open(page);
            ShowResponse(OpenedText);
        });
    }

    protected override void FirstFrame()
    {
        if (walletResponseText is not null)
        {
            walletResponseText.Text = "";
            walletResponseText.GameObject.SetActive(false);
        }

        GameManager.Instance.BuyItemControl = this;
        if (Rupees(index) is not { } rupees)
        {
            txnAmount = "";
            amt = "";
            return;
        }

        txnAmount = rupees.ToString(CultureInfo.InvariantCulture) + ".00";
        amt = rupees.ToString(CultureInfo.InvariantCulture);
        if (priceText is not null)
        {
            priceText.Text = "INR " + txnAmount;
        }
    }

    private void ShowResponse(string text)
    {
        if (walletResponseText is not null)
        {
            walletResponseText.Text = text;
            walletResponseText.GameObject.SetActive(true);
        }
    }
}
