using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// The withdrawal form: amount, name and one payout method. The server checks the request against the ledger and
/// takes the coins off when it accepts; the game then shows the balance lowered by the amount it sent.
/// </summary>
public sealed class WithdrawMoneyScript : Behaviour
{
    public const int Minimum = 50;
    public const string PaymentMethodKey = "payment_method";
    public const string FillAll = "Please fill all the details.";
    public const string NotEnough = "You don't have enough coins";
    public const string SelectMethod = "Please select payment method";
    public const string Successful = "Payment Request Successful";
    public const string Unsuccessful = "Payment Request Unsuccessful, Please try again.";
    public const string WholeCoins = "Please enter the amount in whole coins.";
    public const string NoConnection = "The server could not be reached. Please try again.";

    /// <summary>Per drop-down position: the stored "payment_method", the request's fields and the method's name.</summary>
    public static readonly IReadOnlyList<(int Stored, string[] Fields, string? Method)> Methods =
    [
        (1, [], null),
        (2, ["paypal_id"], "paytm"),
        (3, ["gpay_id"], "google_pay"),
        (4, ["phonepe_id"], "phone_pe"),
        (5, ["bank_name", "account_number", "ifsc_code"], "Bank Account"),
    ];

    public TextInput withdrawlAmount = null!;
    public TextInput fullName = null!;

    /// <summary>The Paytm id.</summary>
    public TextInput paypalEmail = null!;
    public TextInput gpayNumber = null!;
    public TextInput phonepeNumber = null!;
    public TextInput bankName = null!;
    public TextInput accountNumber = null!;
    public TextInput ifscCode = null!;
    public GameObject saveBtn = null!;

    /// <summary>Shows a message to the player (the wallet's message dialog).</summary>
    public Action<string> showMessage = _ => { };

    /// <summary>The method segments, highlighted for the chosen position (index 0 is position 1).</summary>
    public Action<int> showMethod = _ => { };

    private int paymentMethod = 1;

    /// <summary>The stored "payment_method" value (1 = none chosen).</summary>
    public int PaymentMethod => paymentMethod;

    private TextInput[][] MethodInputs => [[], [paypalEmail], [gpayNumber], [phonepeNumber], [bankName, accountNumber, ifscCode]];

    public void HandleDropdownInputData(int val)
    {
        if (val is < 0 or > 4)
        {
            return;
        }

        var inputs = MethodInputs;
        foreach (var field in inputs.SelectMany(f => f))
        {
            field.GameObject.SetActive(inputs[val].Contains(field));
        }

        paymentMethod = Methods[val].Stored;
        Loop.Preferences.SetInt(PaymentMethodKey, paymentMethod);
        Loop.Preferences.Save();
        showMethod(val);
        if (val == 0)
        {
            Loop.Log.LogInformation("Payment Method Not Selected : {Position}", 0);
        }
        else
        {
            Loop.Log.LogInformation("Payment Method Selected : {Position}", val);
        }
    }

    public void callAPI()
    {
        saveBtn.SetActive(false);
        var log = Loop.Log;
        var session = GameManager.Instance;
        var amountText = withdrawlAmount.Text.Trim();
        var name = fullName.Text.Trim();
        if (amountText.Length == 0 || name.Length == 0)
        {
            Show(FillAll);
            return;
        }

        if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
        {
            Show(WholeCoins);
            return;
        }

        var coins = session.myPlayerData.GetCoins();
        if (amount < Minimum || amount > coins)
        {
            Show(NotEnough);
            log.LogInformation("you don't have enough coins : {Amount}", amount);
            return;
        }

        var position = PositionOf(paymentMethod);
        var (_, fields, method) = Methods[position];
        var values = MethodInputs[position].Select(f => f.Text.Trim()).ToList();
        if (method is null || values.Any(v => v.Length == 0))
        {
            Show(SelectMethod);
            log.LogInformation("Payment Method Not Selected");
            return;
        }

        List<(string Name, string? Value)> query =
        [
            ("player_id", session.backend?.PlayerId),
            ("amount", amount.ToString(CultureInfo.InvariantCulture)),
            ("full_name", name),
            ("total_coins", coins.ToString(CultureInfo.InvariantCulture)),
        ];
        query.AddRange(fields.Select((f, i) => (f, (string?)values[i])));
        query.Add(("payment_method", method));
        // The form is not read again: the amount sent is the amount taken off.
        OperatorRequests.Send(Loop, "payment-request.php", query, answer => Answered(answer, amount), this);
        log.LogInformation("you have enough coins : {Coins}", coins);
    }

    /// <summary>The sentence for a refused request: the server's own for 400 and 403, never a status line.</summary>
    public static string RefusalText(OperatorAnswer answer) => answer.StatusCode switch
    {
        409 => NotEnough,
        400 or 403 when answer.Body.Trim().Length is > 0 and <= 200 => answer.Body.Trim(),
        0 => NoConnection,
        _ => Unsuccessful,
    };

    protected override void FirstFrame()
    {
        GameManager.Instance.saveButton = saveBtn;
        saveBtn.SetActive(true);
        fullName.Text = GameManager.Instance.nameMy ?? "";
        HandleDropdownInputData(PositionOf(Loop.Preferences.GetInt(PaymentMethodKey, 1)));
    }

    /// <summary>The drop-down position of a stored "payment_method"; none chosen for an unknown value.</summary>
    private static int PositionOf(int stored) => Math.Max(0, Methods.ToList().FindIndex(m => m.Stored == stored));

    private void Answered(OperatorAnswer answer, int amount)
    {
        var log = Loop.Log;
        var session = GameManager.Instance;
        if (answer.Failed)
        {
            Show(RefusalText(answer));
            log.LogInformation("WWW Error: {Error}", answer.StatusCode == 0 ? answer.Error : answer.Body);
        }
        else if (answer.Body == "True")
        {
            var data = session.myPlayerData.data;
            if (data is not null && data.TryGetValue(MyPlayerData.CoinsKey, out var entry))
            {
                // The server's ledger has already taken the coins; the local record follows it.
                var left = session.myPlayerData.GetCoins() - amount;
                data[MyPlayerData.CoinsKey] = entry with { Value = left.ToString(CultureInfo.InvariantCulture) };
            }

            Show(Successful);
            log.LogInformation("Working good : Amount to Deduct {Amount}", amount);
        }
        else
        {
            Show(Unsuccessful);
            log.LogInformation("There is an error: {Body}", answer.Body);
        }

        log.LogInformation("WWW Result!: {Body}", answer.Body);
    }

    private void Show(string message)
    {
        showMessage(message);
        saveBtn.SetActive(true);
    }
}
