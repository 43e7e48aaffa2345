using System.Text.Json;
using Kavarix.Engine.Objects;
using Kavarix.Game.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// The menu's way into coin purchases and withdrawals, shown only when the server's status says its coins are
/// redeemable ("redeemable" = "1"); on a server of non-redeemable coins it stays hidden.
/// </summary>
public sealed class WalletEntry : Behaviour
{
    /// <summary>What the entry shows or hides: the tap area and its "+" badge.</summary>
    public GameObject[] entries = [];

    public bool? Redeemable { get; private set; }

    /// <summary>True only when the last element of "data" says "redeemable" = "1"; an older server that does not say is taken as not.</summary>
    public static bool IsRedeemable(string body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            return json.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array
                && data.EnumerateArray().LastOrDefault() is { ValueKind: JsonValueKind.Object } entry
                && entry.TryGetProperty("redeemable", out var flag) && flag.ValueKind == JsonValueKind.String
                && flag.GetString() == "1";
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Seconds before a status request that found no server is sent again.</summary>
    public const float RetrySeconds = 2;

    protected override void FirstFrame()
    {
        Show(false);
        Ask();
    }

    private void Ask() => OperatorRequests.Send(Loop, "get-server-status-new.php", [], answer =>
    {
        if (answer.Failed && answer.StatusCode == 0)
        {
            // No server yet (the desktop may still be starting its own): ask again shortly.
            Invoke(nameof(Ask), RetrySeconds, Ask);
            return;
        }

        Redeemable = !answer.Failed && IsRedeemable(answer.Body);
        Loop.Log.LogInformation("Coins redeemable: {Redeemable}", Redeemable);
        Show(Redeemable.Value);
    }, this);

    private void Show(bool shown)
    {
        foreach (var entry in entries)
        {
            entry.SetActive(shown);
        }
    }
}
