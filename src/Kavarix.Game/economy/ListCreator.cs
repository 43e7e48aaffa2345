using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>The withdrawal history: one row per request the server lists, 100 units apart downwards.</summary>
public sealed class ListCreator : Behaviour
{
    public const float RowSpacing = 100;

    /// <summary>Parent of the rows.</summary>
    public GameObject SpawnPoint = null!;

    /// <summary>The row template: builds one row under the given parent.</summary>
    public Func<GameObject, ItemDetails> item = null!;

    /// <summary>The scrolling area's content; it takes the height of the rows.</summary>
    public GameObject content = null!;

    /// <summary>Rows the content has room for before any answer.</summary>
    public int numberOfItems = 6;

    public string playfabId = "";

    /// <summary>Shown while there are no rows.</summary>
    public TextGraphic? emptyText;

    private readonly List<GameObject> rows = [];

    public IReadOnlyList<GameObject> Rows => rows;

    /// <summary>"0" Pending, "1" Paid, "2" Confirmed, "3" Declined, any other number Failed.</summary>
    public static string StatusLabel(string? status) => status switch
    {
        "0" => "Pending",
        "1" => "Paid",
        "2" => "Confirmed",
        "3" => "Declined",
        _ => "Failed",
    };

    /// <summary>Asks the server for the history again and replaces the rows.</summary>
    public void Refresh()
    {
        playfabId = GameManager.Instance.backend?.PlayerId ?? "";
        SetHeight(numberOfItems);
        OperatorRequests.Send(Loop, "payment-history.php", [("player_id", playfabId)], Show, this);
    }

    // Each opening of the history asks again.
    protected override void Shown() => Refresh();

    private void Show(OperatorAnswer answer)
    {
        var log = Loop.Log;
        if (answer.Failed)
        {
            log.LogInformation("Error getting data : {Body}", answer.Body);
            return;
        }

        List<HistoryEntry> entries;
        try
        {
            entries = JsonSerializer.Deserialize<HistoryAnswer>(answer.Body)?.Output ?? [];
        }
        catch (JsonException)
        {
            log.LogInformation("Error getting data : {Body}", answer.Body);
            return;
        }

        foreach (var row in rows)
        {
            row.Destroy();
        }

        rows.Clear();
        log.LogInformation("Count Json: {Count}", entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var details = item(SpawnPoint);
            var row = details.GameObject;
            row.Name = "HistoryRow" + i;
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0);
            row.Pivot = new Vector2(0.5f, 0);
            row.Position = new Vector2(0, RowSpacing * i);
            details.text.Text = entry.RequestAmount + " INR";
            details.text2.Text = StatusLabel(entry.Status);
            details.text3.Text = entry.DateCreated ?? "";
            rows.Add(row);
            log.LogInformation("Request Amount: {Amount}", entry.RequestAmount);
            log.LogInformation("Status: {Status}", entry.Status);
            log.LogInformation("Date Created: {Date}", entry.DateCreated);
        }

        SetHeight(Math.Max(entries.Count, 1));
        emptyText?.GameObject.SetActive(entries.Count == 0);
        log.LogInformation("Result from www : {Body}", answer.Body);
    }

    // The scrolling list sizes its content from this holder of the rows.
    private void SetHeight(int count) => SpawnPoint.Size = new Vector2(SpawnPoint.Size.X, count * RowSpacing);

    private sealed record HistoryAnswer([property: JsonPropertyName("output")] List<HistoryEntry>? Output);

    private sealed record HistoryEntry(
        [property: JsonPropertyName("request_amount")] string? RequestAmount,
        [property: JsonPropertyName("status")] string? Status,
        [property: JsonPropertyName("date_created")] string? DateCreated);
}
