/*
 * Hands coin changes to CoinRequests and copies the player's referral code, status and earnings
 * from a web answer into the loop's preferences. GetUserReferCode sends the request with
 * getReferCode as its callback. The outcome is left only in the preferences, so nothing is
 * returned to the caller.
 */
using System.Text.Json;
using Kavarix.Game.Backend;
using Kavarix.Game.Economy;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>The hub's coin changes and the player's referral code.</summary>
public sealed partial class PlayFabManager
{
    public const string ReferralEarningsKey = "referral_earnings";
    public const string UserStatusKey = "user_status";
    public const string NoReferral = "NIL";

    public void addCoinsRequest(int count) => CoinRequests.addCoinsRequest(Session, PlayFabId, count);

    public void minusCoinsRequest(int count) => CoinRequests.minusCoinsRequest(Session, PlayFabId, count);

    /// <summary>
    /// Fetches this player's referral code and earnings into the preferences ("NIL" when the request fails). The
    /// one-time code is the server's and never kept here.
    /// </summary>
    public void GetUserReferCode() =>
        OperatorRequests.Send(Loop, "get-referral-code.php", [("playfab_id", PlayFabId)], getReferCode, this);

    /// <summary>
    /// A failed request sets code and earnings to "NIL" but leaves the stored status as it was. A
    /// body that is not JSON, or has no "data" array, is logged and changes no preference.
    /// </summary>
    private void getReferCode(OperatorAnswer answer)
    {
        var preferences = Loop.Preferences;
        Log.LogInformation("WWW Result!: {Body}", answer.Body);
        if (answer.Failed)
        {
            preferences.SetString(Accounts.LoginStore.ReferralCodeKey, NoReferral);
            preferences.SetString(ReferralEarningsKey, NoReferral);
            preferences.Save();
            Log.LogInformation("WWW Failed!: {Body}", answer.Body);
            return;
        }

        try
        {
            using var json = JsonDocument.Parse(answer.Body);
            // Each entry writes the same three keys, so the last of several wins and an empty
            // array writes nothing.
            foreach (var detail in json.RootElement.GetProperty("data").EnumerateArray())
            {
                var code = ReferralField(detail, "referral_code");
                Log.LogInformation("WWW Result!: {Code}", code);
                preferences.SetString(Accounts.LoginStore.ReferralCodeKey, code);
                preferences.SetString(UserStatusKey, ReferralField(detail, "status"));
                preferences.SetString(ReferralEarningsKey, ReferralField(detail, "referral_earnings"));
                // Saved for each entry, so what one entry stored stays even if the next one
                // throws.
                preferences.Save();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.LogInformation("Referral answer unusable");
        }
    }

    /// <summary>
    /// A missing field, or one that is not a JSON string, reads as empty: a number 12 gives "", not
    /// "12". An element that is not an object throws InvalidOperationException, which the caller
    /// catches.
    /// </summary>
    private static string ReferralField(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
