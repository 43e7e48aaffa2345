/*
 * Drives two connected players through matches on a refereed server and checks what is relayed,
 * what is refused and what the archive keeps. A test creates a room, starts the match with 174 or
 * 171, gets both players past the ready wait and then sends the event under test. The receiver's
 * event list shows what was relayed, the sender's failures show a refusal. Both players then
 * leave, and Kept polls the archive for the match under the room's unique name. One further test
 * checks the parsing of match keys without a server.
 */
using Kavarix.Rules;
using Kavarix.Server.Realtime;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Server.Tests.Realtime;

public sealed class RefereeTests(BurstServer fixture) : IClassFixture<BurstServer>
{
    private const string MarkerText = "marker";
    private readonly ServerHost server = fixture.Host;

    // A four-seat public match: seats 0 and 1 are the master's bots, 2 is ann (the master, who begins), 3 is bob.
    // Ann's events in `before` are allowed; then `sender` sends what the referee must refuse (why) or let through ("").
    [Theory]
    [InlineData("", "bob", 50, "6;3", "OutOfTurn")]
    [InlineData("", "ann", 50, "6;3", "WrongSender")]
    [InlineData("", "ann", 50, "6;0", "WrongSender")]
    [InlineData("", "ann", 50, "six;2", "Malformed")]
    [InlineData("", "ann", 51, "0;2;6", "IllegalMove")]
    [InlineData("50:3;2", "ann", 51, "0;2;3", "IllegalMove")]
    [InlineData("50:6;2", "ann", 51, "1;2;5", "IllegalMove")]
    [InlineData("50:6;2", "ann", 50, "6;2", "RollNotDue")]
    [InlineData("", "ann", 172, "2", "HandOverTooEarly")]
    [InlineData("50:6;2|51:0;2;6", "ann", 172, "2", "HandOverTooEarly")]
    [InlineData("", "ann", 178, "ann", "FalseFinish")]
    [InlineData("", "bob", 178, "bob", "FalseFinish")]
    [InlineData("", "bob", 178, "ann", "WrongSender")]
    [InlineData("", "ann", 50, "6;2", "")]
    [InlineData("50:3;2", "ann", 172, "2", "")]
    public async Task An_event_the_rules_do_not_allow_is_refused_kept_and_relayed_to_nobody(string before, string sender, int code, string content, string why)
    {
        var name = Rooms.Unique("refereed");
        await using var ann = await TestPlayer.ConnectAsync(server, Rooms.Unique("ra"));
        await using var bob = await TestPlayer.ConnectAsync(server, Rooms.Unique("rb"));
        // The fixed seed gives every run the same script.
        var script = BotScript.Generate(new RulesRandom(3), 20);
        await ann.Do(x => x.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomPropertiesForLobby = ["m", "v"],
            CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["m"] = "ClassicFourPlayer100", ["bt"] = script, ["fp"] = 2 },
        }));
        await ann.JoinedAsync();
        await bob.Do(x => x.JoinRoom(name));
        await bob.JoinedAsync();
        // Ann starts the match only after seeing bob enter, so that both are in the room for its
        // first event.
        await ann.Until(() => ann.Log.Contains("Entered:" + bob.UserId), "bob enters");
        // The bots are named in 173 before 174 starts the match, so that they hold seats 0 and 1
        // in the record.
        await ann.Do(x =>
        {
            x.RaiseEvent(173, EventContent.FromText("_BOT0;0;0;_BOT1;1;1"));
            x.RaiseEvent(174, EventContent.None);
        });
        // Without this wait the event under test could be refused as ReadyWaitNotOver instead of
        // for the reason in the row.
        await BothReadyAsync(ann, bob);
        await ann.Do(x =>
        {
            foreach (var step in before.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                // A step is a two-digit code, a colon and the text: "50:6;2" sends event 50 with
                // "6;2".
                x.RaiseEvent(byte.Parse(step[..2], System.Globalization.CultureInfo.InvariantCulture), EventContent.FromText(step[3..]));
            }
        });
        // Bob hears 173, 174 and ann's 179, which makes 3, plus one event per step:
        // "50:6;2|51:0;2;6" gives 5. A player's own events are not in his list, so bob's 179 does
        // not count.
        var started = 3 + before.Split('|', StringSplitOptions.RemoveEmptyEntries).Length;
        await bob.Until(() => bob.Events.Count == started, "the start and ann's first events");

        var (from, to) = sender == "ann" ? (ann, bob) : (bob, ann);
        // Taken before sending, so that the events of the setup can be skipped when the relayed
        // ones are compared.
        var seen = to.Events.Count;
        var value = content.Replace("ann", ann.UserId, StringComparison.Ordinal).Replace("bob", bob.UserId, StringComparison.Ordinal);
        await from.Do(x =>
        {
            // A hand-over (172) carries its seat as a number, the other codes in the rows carry
            // text.
            x.RaiseEvent((byte)code, code == 172 ? EventContent.FromInt(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)) : EventContent.FromText(value));
            x.RaiseEvent(175, EventContent.FromText(MarkerText + ";" + from.UserId));
        });

        // The marker follows the event from the same sender, so once it is there the event would have been too.
        await to.Until(() => to.Events.Count > seen && to.Events[^1].Code == 175, "the marker");
        var relayed = to.Events.Skip(seen).Select(e => (int)e.Code).ToList();
        if (why == "")
        {
            Assert.Equal([code, 175], relayed);
            Assert.DoesNotContain("RaiseEvent:EventRefused", from.Failures);
        }
        else
        {
            Assert.Equal([175], relayed);
            // The refusal goes to the sender and the marker to the other player, so the marker's
            // arrival does not prove that the refusal is there yet; it is waited for.
            await from.Until(() => from.Failures.Contains("RaiseEvent:EventRefused"), "the refusal");
        }

        // The match is kept when the room closes, with the refused event.
        await bob.Do(x => x.LeaveRoom());
        await ann.Do(x => x.LeaveRoom());
        var archive = server.Services.GetRequiredService<MatchArchive>();
        var kept = await Kept(archive, name);
        Assert.False(kept.Ended);
        // Only the event under test may count: the ready events and the marker are not refused.
        Assert.Equal(why == "" ? 0 : 1, kept.RefusedEvents);
        // The kept text closes with the reason and a line break, such as ": OutOfTurn\n" for bob's
        // early roll.
        Assert.EndsWith(why == "" ? "" : ": " + why + "\n", kept.Refusals, StringComparison.Ordinal);
        // The bots come first under the ids given in 173, then the people by user id, so ann's
        // must sort before bob's.
        Assert.Equal(["_BOT0", "_BOT1", ann.UserId, bob.UserId], kept.Seats.OrderBy(s => s.Seat).Select(s => s.PlayerId));
        // Mode, game type and stake come from the key "ClassicFourPlayer100", and the first seat
        // is the 2 set in the room properties.
        Assert.StartsWith("{\"type\":\"match\",\"version\":1,\"mode\":\"Classic\",\"gameType\":\"FourPlayer\",\"stake\":100,\"firstSeat\":2", kept.Record, StringComparison.Ordinal);
    }

    // A private room holds its stake and rule set; its match is refereed as a public one, without bots.
    [Fact]
    public async Task A_private_match_is_refereed_by_the_rooms_rule_set_and_stake()
    {
        var name = Rooms.Unique("private");
        await using var ann = await TestPlayer.ConnectAsync(server, Rooms.Unique("pa"));
        await using var bob = await TestPlayer.ConnectAsync(server, Rooms.Unique("pb"));
        await ann.Do(x => x.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 4,
            IsVisible = false,
            CustomRoomPropertiesForLobby = ["pc"],
            CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["pc"] = 250, ["pr"] = (int)MatchMode.Master },
        }));
        await ann.JoinedAsync();
        await bob.Do(x => x.JoinRoom(name));
        await bob.JoinedAsync();
        await ann.Until(() => ann.Log.Contains("Entered:" + bob.UserId), "bob enters");
        await ann.Do(x => x.RaiseEvent(171, EventContent.None));
        // The helper takes 171, which starts this private match, as well as 174.
        await BothReadyAsync(ann, bob);

        // Seat 0 (the first id) begins: bob's roll is out of turn.
        await bob.Do(x => x.RaiseEvent(50, EventContent.FromText("6;1")));
        await bob.Until(() => bob.Failures.Contains("RaiseEvent:EventRefused"), "the refusal");

        await bob.Do(x => x.LeaveRoom());
        await ann.Do(x => x.LeaveRoom());
        var kept = await Kept(server.Services.GetRequiredService<MatchArchive>(), name);
        Assert.Equal(1, kept.RefusedEvents);
        Assert.Equal([ann.UserId, bob.UserId], kept.Seats.OrderBy(s => s.Seat).Select(s => s.PlayerId));
        // There is no match key here: the stake 250 and the mode Master come from the room
        // properties, and the game type is Private.
        Assert.StartsWith("{\"type\":\"match\",\"version\":1,\"mode\":\"Master\",\"gameType\":\"Private\",\"stake\":250,\"firstSeat\":0", kept.Record, StringComparison.Ordinal);
    }

    // The devices wait up to 30 s for each other to be ready: a match event before everybody is (and long before
    // that wait may have run out) is refused; once the last one is ready, it is allowed.
    [Fact]
    public async Task A_match_event_during_the_ready_wait_is_refused()
    {
        var name = Rooms.Unique("early");
        await using var ann = await TestPlayer.ConnectAsync(server, Rooms.Unique("ea"));
        await using var bob = await TestPlayer.ConnectAsync(server, Rooms.Unique("eb"));
        // Seats follow the ordinal order of the user ids: ann gets 0 if hers sorts first,
        // otherwise 1. Her seat is set as the first one, so her roll is in turn and only the ready
        // wait can be the reason to refuse it.
        var seat = string.CompareOrdinal(ann.UserId, bob.UserId) < 0 ? 0 : 1;
        await ann.Do(x => x.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomPropertiesForLobby = ["m", "v"],
            CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["m"] = "ClassicTwoPlayer100", ["fp"] = seat },
        }));
        await ann.JoinedAsync();
        await bob.Do(x => x.JoinRoom(name));
        await bob.JoinedAsync();
        await ann.Until(() => ann.Log.Contains("Entered:" + bob.UserId), "bob enters");
        // Ann is ready herself when she rolls, but bob has not said so yet; BothReadyAsync is left
        // out because it would end the wait.
        await ann.Do(x =>
        {
            x.RaiseEvent(174, EventContent.None);
            x.RaiseEvent(179, EventContent.FromInt(0));
            x.RaiseEvent(50, EventContent.FromText("3;" + seat));
        });
        await ann.Until(() => ann.Failures.Contains("RaiseEvent:EventRefused"), "the refusal");

        await bob.Do(x => x.RaiseEvent(179, EventContent.FromInt(0)));
        // Once ann hears bob's ready the server has handled it, so her next roll cannot overtake
        // it.
        await ann.Until(() => ann.Events.Any(e => e.Code == 179), "bob is ready");
        // The same roll as before now passes, which shows that the refused one did not use up her
        // turn.
        await ann.Do(x => x.RaiseEvent(50, EventContent.FromText("3;" + seat)));
        await bob.Until(() => bob.Events.Any(e => e.Code == 50), "the roll");

        await bob.Do(x => x.LeaveRoom());
        await ann.Do(x => x.LeaveRoom());
        var kept = await Kept(server.Services.GetRequiredService<MatchArchive>(), name);
        Assert.Equal(1, kept.RefusedEvents);
        Assert.EndsWith(": ReadyWaitNotOver\n", kept.Refusals, StringComparison.Ordinal);
    }

    /// <summary>
    /// A key is a mode, a seat count and a stake run together: "QuickTwoPlayer2500" gives Quick,
    /// TwoPlayer and 2500. A stake of 0 is valid; a Private type, a missing or negative stake and
    /// an unknown name give null. The positional pattern does not match null, so such keys yield
    /// null for the comparison.
    /// </summary>
    [Theory]
    [InlineData("ClassicFourPlayer100", "Classic FourPlayer 100")]
    [InlineData("QuickTwoPlayer2500", "Quick TwoPlayer 2500")]
    [InlineData("MasterFourPlayer0", "Master FourPlayer 0")]
    [InlineData("ClassicPrivate100", null)]
    [InlineData("ClassicTwoPlayer", null)]
    [InlineData("ClassicTwoPlayer-5", null)]
    [InlineData("Snakes", null)]
    public void A_match_key_gives_the_rule_set_seat_count_and_stake(string key, string? expected) =>
        Assert.Equal(expected, RoomReferee.ParseKey(key) is var (mode, type, stake) ? $"{mode} {type} {stake}" : null);

    // Both devices open the match and say they are ready, as every device does; each hears the other's.
    private static async Task BothReadyAsync(TestPlayer ann, TestPlayer bob)
    {
        // Only bob waits for the start, because ann sent it and does not receive her own events.
        await bob.Until(() => bob.Events.Any(e => e.Code is 171 or 174), "the start");
        await ann.Do(x => x.RaiseEvent(179, EventContent.FromInt(0)));
        await bob.Do(x => x.RaiseEvent(179, EventContent.FromInt(0)));
        // Hearing both ready events means the server has relayed them, so what the caller sends
        // next is judged by turn and rules and no longer by the ready wait.
        await ann.Until(() => ann.Events.Any(e => e.Code == 179), "bob is ready");
        await bob.Until(() => bob.Events.Any(e => e.Code == 179), "ann is ready");
    }

    /// <summary>
    /// Leaving does not wait for the match to be stored, so this asks again until it is there. With
    /// 2000 attempts and a pause of 5 ms after each, it gives up after 10 seconds or more. The room
    /// name must be unique, or the latest match could belong to another test.
    /// </summary>
    internal static async Task<Storage.RefereedMatch> Kept(MatchArchive archive, string room)
    {
        for (var attempt = 0; attempt < 2000; attempt++)
        {
            if (await archive.LatestOfRoomAsync(room) is { } kept)
            {
                return kept;
            }

            await Task.Delay(5);
        }

        // Assert.Fail throws, so the return after it is not reached and no caller gets null.
        Assert.Fail("no match kept for room " + room);
        return null!;
    }
}
