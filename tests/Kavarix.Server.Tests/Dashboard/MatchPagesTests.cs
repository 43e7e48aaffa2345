/*
 * Checks the dashboard's pages for refereed matches by saving one match straight to the database
 * and reading it back over HTTP as the signed-in operator. The path runs from a player's match
 * list to the match's own page and then to the download of its record, and ends with a request
 * that has no sign-in.
 */
using System.Net;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>
/// xUnit builds one SignedInDashboard for the class, so tests added here share its server and
/// database and should seed ids of their own.
/// </summary>
public sealed class MatchPagesTests(SignedInDashboard dashboard) : IClassFixture<SignedInDashboard>
{
    // A kept match shows on each of its players' pages with his place, lists its refused events (encoded), and its
    // record downloads as it was kept; an unknown match is not found.
    [Fact]
    public async Task A_players_refereed_matches_are_listed_with_his_place_and_their_records_download()
    {
        var (server, client) = (dashboard.Server, dashboard.Client);
        var ann = "ANN" + Guid.NewGuid().ToString("N")[..12].ToUpperInvariant();
        var bob = "BOB" + Guid.NewGuid().ToString("N")[..12].ToUpperInvariant();
        // The order lists seat 1 before seat 0, in line with the places below: bob in seat 1 is
        // first, ann in seat 0 second.
        var record = "{\"type\":\"match\",\"version\":1}\n{\"type\":\"end\",\"t\":1.000,\"order\":[1,0]}\n";
        var match = new RefereedMatch
        {
            RoomKey = "room-" + ann + "#7",
            Mode = "Quick",
            GameType = "TwoPlayer",
            Stake = 500,
            StartedAt = DateTimeOffset.UnixEpoch,
            SavedAt = DateTimeOffset.UnixEpoch,
            Ended = true,
            RefusedEvents = 1,
            Refusals = "3.000 seat 0 event 51 <b>0;0;6</b>: IllegalMove\n",
            Record = record,
            Seats = [new RefereedSeat { Seat = 0, PlayerId = ann, Place = 2 }, new RefereedSeat { Seat = 1, PlayerId = bob, Place = 1 }],
        };
        // Saving fills in match.Id, which the addresses below are built from.
        await using (var db = await server.DbAsync())
        {
            db.RefereedMatches.Add(match);
            await db.SaveChangesAsync();
        }

        var list = await client.GetAsync($"dashboard/players/{ann}/matches");
        Assert.Equal(HttpStatusCode.OK, list.Status);
        Assert.Contains("Quick TwoPlayer", list.Body, StringComparison.Ordinal);
        // Ann's place; bob's would be 1.
        Assert.Matches("<td class=\"num\">2</td>", list.Body);
        Assert.Contains($"/dashboard/matches/{match.Id}/record", list.Body, StringComparison.Ordinal);

        var page = await client.GetAsync($"dashboard/matches/{match.Id}");
        Assert.Contains("&lt;b&gt;0;0;6&lt;/b&gt;: IllegalMove", page.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>0;0;6</b>", page.Body, StringComparison.Ordinal);
        Assert.Contains($"/dashboard/players/{bob}/matches", page.Body, StringComparison.Ordinal);

        var download = await client.GetAsync($"dashboard/matches/{match.Id}/record");
        Assert.Equal((HttpStatusCode.OK, record), (download.Status, download.Body));
        // Far beyond the ids given out in this small test database.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"dashboard/matches/{match.Id + 1000}/record")).Status);

        // Redirects must stay off: a client that followed one to the login page would end with
        // 200, and the check below would fail.
        using var anonymous = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using var refused = await anonymous.GetAsync($"dashboard/matches/{match.Id}/record");
        Assert.NotEqual(HttpStatusCode.OK, refused.StatusCode);
    }
}
