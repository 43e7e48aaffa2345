using System.Globalization;
using Kavarix.Engine;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Storage;
using Kavarix.Game.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Core;

/// <summary>
/// The table stakes and the payout commission, fetched from the operator backend when the main menu opens.
/// A stake reply is applied whole or not at all, so the tables always hold 8 stakes with labels.
/// </summary>
public static class StakeTables
{
    public const string BidValuesEndpoint = "get-bid-values.php";

    /// <summary>The commission endpoint is requested with a trailing "?" and no parameters.</summary>
    public const string PayoutCommisionEndpoint = "get-payout-commision.php?";

    public const int TableCount = 8;

    private const int LoggedBodyLimit = 200;

    public static void RequestBidValues(GameLoop loop, Behaviour? owner = null) =>
        OperatorRequests.Send(loop, BidValuesEndpoint, [], answer => ApplyBidValues(answer, loop.Log), owner);

    public static void RequestPayoutCommision(GameLoop loop, Behaviour? owner = null) =>
        OperatorRequests.Send(loop, PayoutCommisionEndpoint, [], answer => ApplyPayoutCommision(answer, loop.Preferences, loop.Log), owner);

    /// <summary>Replaces both stake tables from a reply of 8 comma-separated decimal integers; anything else leaves them as they were.</summary>
    public static bool ApplyBidValues(OperatorAnswer answer, ILogger log)
    {
        if (answer.Failed)
        {
            log.LogInformation("Error getting data : {Body}", answer.Body);
            return false;
        }

        var parts = answer.Body.Split(',');
        var values = new int[parts.Length];
        var labels = new string[parts.Length];
        var usable = parts.Length == TableCount;
        for (var i = 0; usable && i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            usable = int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out values[i]);
            labels[i] = part + " INR";
        }

        if (!usable)
        {
            log.LogWarning("Stake reply ignored, expected 8 decimal integers: {Body}", Shorten(answer.Body));
            return false;
        }

        StaticStrings.bidValues = values;
        StaticStrings.bidValuesStrings = labels;
        log.LogInformation("Data received : {Stake}", StaticStrings.bidValues[2]);
        return true;
    }

    /// <summary>Stores the commission percentage in the "PayoutCommision" preference; a reply that is not a percentage changes nothing.</summary>
    public static bool ApplyPayoutCommision(OperatorAnswer answer, Preferences preferences, ILogger log)
    {
        if (answer.Failed)
        {
            log.LogInformation("Error getting data : {Body}", answer.Body);
            return false;
        }

        log.LogInformation("Payout Commision is : {Body}", answer.Body);
        // Above 100 % prizes would turn negative and take coins from winners.
        if (!int.TryParse(answer.Body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var percent) || percent is < 0 or > 100)
        {
            log.LogWarning("Payout commission reply ignored, expected a percentage: {Body}", Shorten(answer.Body));
            return false;
        }

        preferences.SetInt(StaticStrings.PayoutCommisionKey, percent);
        preferences.Save();
        return true;
    }

    private static string Shorten(string body) => body.Length <= LoggedBodyLimit ? body : body[..LoggedBodyLimit] + "…";
}
