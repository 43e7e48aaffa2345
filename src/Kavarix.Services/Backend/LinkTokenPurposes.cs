namespace Kavarix.Services.Backend;

/// <summary>What a short-lived link token opens in the browser; it is appended to the page address as "token".</summary>
public static class LinkTokenPurposes
{
    /// <summary>The order page ("order-buy.php").</summary>
    public const string Order = "order";

    /// <summary>The withdrawal history page ("user-payment-history.php").</summary>
    public const string PaymentHistory = "payment-history";

    /// <summary>The sandbox message page ("/sandbox/messages"), where a local server shows the player his codes.</summary>
    public const string Messages = "messages";

    public static bool IsKnown(string? purpose) => purpose is Order or PaymentHistory or Messages;
}
