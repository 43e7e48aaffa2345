/*
 * Shows what MatchArchive kept of refereed matches. ForPlayer lists one player's matches and links
 * each to Match, which shows the seats and refused events; both link to Download, which sends the
 * stored record as a file. The handlers only read, and they build the links between them through
 * MatchPath. Match links its human seats back to ForPlayer, so the operator can walk from one
 * player to another through a shared match.
 */
using System.Text;
using Kavarix.Server.Realtime;

namespace Kavarix.Server.Dashboard;

/// <summary>The matches the referee followed: a player's matches with the place it gave him, one match's seats and refused events, and its record for download.</summary>
public static class MatchPages
{
    /// <summary>
    /// Passed to the archive and also printed in the heading, so the page states the limit it
    /// really used.
    /// </summary>
    private const int ListLimit = 100;

    /// <summary>
    /// The long constraint keeps an address with a non-numeric id from matching, so the handlers
    /// receive a parsed number.
    /// </summary>
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/players/{id}/matches", ForPlayer);
        group.MapGet("/matches/{matchId:long}", Match);
        group.MapGet("/matches/{matchId:long}/record", Download);
    }

    /// <summary>
    /// Invariant digits without grouping keep the path valid in any server culture: 1234567 gives
    /// matches/1234567, which the long constraint parses back.
    /// </summary>
    public static string MatchPath(long matchId) => DashboardPage.Root + "matches/" + matchId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<IResult> ForPlayer(HttpContext context, MatchArchive archive, string id)
    {
        // The id is not looked up among the players, so one without matches gets the empty list
        // rather than a 404.
        var matches = await archive.ForPlayerAsync(id, ListLimit, context.RequestAborted);
        // A seat without a place shows a dash, so "not placed" cannot be read as a number. The
        // place is turned to text by hand because both branches of the conditional must be
        // strings. Trusted is used only for the fixed class name; the other values go through the
        // encoder.
        var rows = Html.Join(matches.Select(m => Html.Of($"""
            <tr><td>{DashboardPage.Date(m.Match.StartedAt)}</td><td><a href="{MatchPath(m.Match.Id)}">{m.Match.Mode} {m.Match.GameType}</a></td><td class="num money">{m.Match.Stake:N0}</td>
            <td class="num">{(m.Seat.Place is { } place ? place.ToString(System.Globalization.CultureInfo.InvariantCulture) : "—")}</td><td>{(m.Match.Ended ? "ended" : "room closed first")}</td>
            <td class="num {(m.Match.RefusedEvents > 0 ? Html.Trusted("danger") : Html.Empty)}">{m.Match.RefusedEvents}</td><td><a href="{MatchPath(m.Match.Id)}/record">record</a></td></tr>
            """)));
        var content = Html.Of($"""
            <p><a href="{DashboardPage.PlayerPath(id)}">← Back to the player</a></p>
            <div class="card">
              <h2>Matches <span class="muted">(newest first, at most {ListLimit})</span></h2>
              <p class="muted">Public matches the referee followed; prizes are paid only for the place it gave.</p>
              {(matches.Count == 0 ? Html.Of($"<div class=\"empty\">No refereed matches.</div>") : Html.Of($"<table><thead><tr><th>Started</th><th>Table</th><th class=\"num\">Stake</th><th class=\"num\">Place</th><th>State</th><th class=\"num\">Refused events</th><th></th></tr></thead><tbody>{rows}</tbody></table>"))}
            </div>
            """);
        return DashboardPage.Render(context, "players", $"Matches · {id}", content);
    }

    private static async Task<IResult> Match(HttpContext context, MatchArchive archive, long matchId)
    {
        // A missing match gets a 404 with a normal dashboard page, unlike Download, whose caller
        // expects a file.
        if (await archive.GetAsync(matchId, context.RequestAborted) is not { } match)
        {
            return DashboardPage.Render(context, "players", "Match not found", Html.Of($"<div class=\"card empty\">No match {matchId}.</div>"), StatusCodes.Status404NotFound);
        }

        // Sorted here by seat number, so the table does not depend on the archive's order. A bot
        // gets plain text and no link to a list of matches.
        var seats = Html.Join(match.Seats.OrderBy(s => s.Seat).Select(s => Html.Of($"""
            <tr><td class="num">{s.Seat}</td><td>{(s.Bot ? Html.Of($"{s.PlayerId} <span class=\"muted\">(bot)</span>") : Html.Of($"<a href=\"{DashboardPage.PlayerPath(s.PlayerId)}/matches\">{s.PlayerId}</a>"))}</td>
            <td class="num">{(s.Place is { } place ? place.ToString(System.Globalization.CultureInfo.InvariantCulture) : "—")}</td></tr>
            """)));
        // The refusals sit in a pre element so their line breaks stay visible; they are still
        // encoded, being a plain string and not an Html fragment.
        var content = Html.Of($"""
            <div class="card">
              <h2>{match.Mode} {match.GameType} · stake <span class="money">{match.Stake:N0}</span></h2>
              <dl class="facts">
                <dt>Room</dt><dd>{match.RoomKey}</dd>
                <dt>Started</dt><dd>{DashboardPage.Date(match.StartedAt)}</dd>
                <dt>Kept</dt><dd>{DashboardPage.Date(match.SavedAt)} · {(match.Ended ? "the match ended" : "the room closed before the match ended")}</dd>
              </dl>
              <table><thead><tr><th class="num">Seat</th><th>Player</th><th class="num">Place</th></tr></thead><tbody>{seats}</tbody></table>
              <p><a class="button secondary" href="{MatchPath(match.Id)}/record">Download the record</a></p>
            </div>
            <div class="card">
              <h2>Refused events ({match.RefusedEvents})</h2>
              {(match.RefusedEvents == 0 ? Html.Of($"<div class=\"empty\">None.</div>") : Html.Of($"<pre>{match.Refusals}</pre>"))}
            </div>
            """);
        return DashboardPage.Render(context, "players", $"Match {match.Id}", content);
    }

    /// <summary>
    /// The file name makes the browser save the record instead of showing it: match 42 becomes
    /// match-42.jsonl. GetBytes adds no byte order mark, which would stand before the first JSON
    /// line and trip line-by-line readers.
    /// </summary>
    private static async Task<IResult> Download(HttpContext context, MatchArchive archive, long matchId) =>
        await archive.GetAsync(matchId, context.RequestAborted) is { } match
            ? Results.File(Encoding.UTF8.GetBytes(match.Record), "application/x-ndjson", $"match-{match.Id}.jsonl")
            : Results.NotFound();
}
