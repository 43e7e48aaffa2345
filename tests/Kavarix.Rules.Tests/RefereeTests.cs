using System.Text;
using Kavarix.Rules.Record;

namespace Kavarix.Rules.Tests;

public sealed class RefereeTests
{
    // Seats: 0 and 1 bots, 2 and 3 people; seat 2 begins. Every pawn starts in its yard.
    private static readonly RefereeSeat[] Table = [new("_BOT0", true), new("_BOT1", true), new("ann", false), new("bob", false)];

    private static readonly BotScript Script = BotScript.Parse(BotScript.Generate(new RulesRandom(7), 20), out _)!;

    // Steps "sender:event:fields[@seconds]", all allowed but the last, whose refusal is expected:
    // r = roll (seat;value), m = move (seat;pawn;value), h = hand-over (seat), f = finish (player id).
    [Theory]
    [InlineData("3:r:3;6", RefereeRefusal.OutOfTurn)]
    [InlineData("3:r:2;6", RefereeRefusal.WrongSender)]
    [InlineData("2:r:0;6", RefereeRefusal.WrongSender)]
    [InlineData("2:r:2;7", RefereeRefusal.Malformed)]
    [InlineData("2:m:2;0;6", RefereeRefusal.IllegalMove)]
    [InlineData("2:r:2;3 2:m:2;0;3", RefereeRefusal.IllegalMove)]
    [InlineData("2:r:2;6 2:m:2;0;5", RefereeRefusal.IllegalMove)]
    [InlineData("2:r:2;6 2:m:2;4;6", RefereeRefusal.Malformed)]
    [InlineData("2:r:2;6 2:r:2;6", RefereeRefusal.RollNotDue)]
    [InlineData("2:h:2", RefereeRefusal.HandOverTooEarly)]
    [InlineData("2:r:2;6 2:h:2", RefereeRefusal.HandOverTooEarly)]
    [InlineData("2:r:2;6 2:m:2;0;6 2:h:2", RefereeRefusal.HandOverTooEarly)]
    [InlineData("2:r:2;6 2:m:2;0;6@10 2:h:2@27", RefereeRefusal.HandOverTooEarly)]
    [InlineData("2:f:ann", RefereeRefusal.FalseFinish)]
    [InlineData("2:f:bob", RefereeRefusal.WrongSender)]
    [InlineData("2:f:_BOT0", RefereeRefusal.WrongSender)]
    [InlineData("2:r:2;3 2:h:2 3:h:3", RefereeRefusal.HandOverTooEarly)]
    [InlineData("2:r:2;3 2:h:2 2:r:2;6", RefereeRefusal.OutOfTurn)]
    [InlineData("2:r:2;3", RefereeRefusal.None)]
    [InlineData("2:r:2;3 2:h:2", RefereeRefusal.None)]
    [InlineData("2:r:2;6 2:m:2;0;6 2:r:2;6 2:m:2;0;6 2:r:2;6", RefereeRefusal.None)]
    [InlineData("2:r:2;6 2:m:2;0;6 2:r:2;6 2:m:2;0;6 2:r:2;6 2:h:2", RefereeRefusal.None)]
    [InlineData("2:h:2@18", RefereeRefusal.None)]
    [InlineData("2:r:2;6 2:m:2;0;6@10 2:h:2@28", RefereeRefusal.None)]
    public void Only_the_events_the_rules_allow_pass(string steps, RefereeRefusal expected)
    {
        var referee = new MatchReferee(MatchMode.Classic, Table, Script, turnSeconds: 20);
        referee.Start(2, 0);
        var all = steps.Split(' ');
        for (var i = 0; i < all.Length; i++)
        {
            var refusal = Apply(referee, all[i]);
            Assert.Equal(i == all.Length - 1 ? expected : RefereeRefusal.None, refusal);
        }
    }

    // The devices wait up to 30 s from the start for each person's ready (179); then they depart whoever did not say
    // so, the referee with them once a device acts no sooner than the slack before its own wait ends. Steps as above,
    // and "seat:ready@t"; bob (seat 3) plays on unless the devices departed him.
    [Theory]
    [InlineData(2, "2:ready@0 2:r:2;3@10", RefereeRefusal.ReadyWaitNotOver, true)]
    [InlineData(2, "2:ready@0 2:f:ann@10", RefereeRefusal.ReadyWaitNotOver, true)]
    [InlineData(2, "2:ready@0 3:ready@29 2:r:2;3@31", RefereeRefusal.None, true)]
    [InlineData(2, "2:ready@0 3:ready@40 2:r:2;3@41", RefereeRefusal.None, true)]
    [InlineData(2, "2:ready@0 3:ready@1 2:r:2;3@1", RefereeRefusal.None, true)]
    [InlineData(2, "2:ready@0 2:r:2;3@28", RefereeRefusal.None, false)]
    [InlineData(2, "2:ready@0 3:r:3;3@28", RefereeRefusal.OutOfTurn, false)]
    [InlineData(2, "2:ready@0 2:r:2;3@29 3:ready@30 2:h:2@30 3:r:3;6@31", RefereeRefusal.OutOfTurn, false)]
    [InlineData(3, "2:ready@0 2:r:2;3@31", RefereeRefusal.None, false)]
    [InlineData(3, "3:ready@0 3:r:3;3@31", RefereeRefusal.None, true)]
    public void The_referee_follows_the_devices_ready_wait(int firstSeat, string steps, RefereeRefusal expected, bool bobPlays)
    {
        var referee = new MatchReferee(MatchMode.Classic, Table, Script, turnSeconds: 20);
        referee.StartAfterReadyWait(firstSeat, 0, MatchReferee.ReadySeconds);
        var all = steps.Split(' ');
        for (var i = 0; i < all.Length; i++)
        {
            var refusal = Apply(referee, all[i]);
            Assert.Equal(i == all.Length - 1 ? expected : RefereeRefusal.None, refusal);
        }

        Assert.Equal(bobPlays, referee.State.IsPlaying(3));
    }

    // Two people, one of whom never opens the match: the other's device departs him after its ready wait and is alone,
    // so the match is over; his finish is allowed and the record says what his device's record says.
    [Fact]
    public void A_person_left_alone_by_the_ready_wait_wins()
    {
        using var stream = new MemoryStream();
        var writer = new MatchRecordWriter(stream);
        var referee = new MatchReferee(MatchMode.Quick, [new("ann", false), new("bob", false)], Script, turnSeconds: 20, writer);
        referee.StartAfterReadyWait(1, 0, MatchReferee.ReadySeconds);
        referee.Ready(0, 0.5);
        Assert.False(referee.EndReadyWait(27.9));
        Assert.Equal(0, referee.PlaceOf(0));

        Assert.Equal(RefereeRefusal.None, Apply(referee, "0:f:ann@30.5"));

        Assert.True(referee.Over);
        Assert.Equal((1, 0), (referee.PlaceOf(0), referee.PlaceOf(1)));
        writer.Flush();
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Summary);
        Assert.Equal(["leave 1 0", "finish 0 1", "end 0"], lines);
    }

    [Fact]
    public void A_refused_event_changes_nothing()
    {
        var referee = new MatchReferee(MatchMode.Classic, Table, Script, turnSeconds: 20);
        referee.Start(2, 0);
        Apply(referee, "2:r:2;6");
        var before = Snapshot(referee.State);

        Assert.Equal(RefereeRefusal.IllegalMove, Apply(referee, "2:m:2;1;5"));
        Assert.Equal(RefereeRefusal.RollNotDue, Apply(referee, "2:r:2;6"));
        Assert.Equal(RefereeRefusal.FalseFinish, Apply(referee, "2:f:ann"));

        Assert.Equal(before, Snapshot(referee.State));
        Assert.Equal(RefereeRefusal.None, Apply(referee, "2:m:2;1;6"));
    }

    // People who only roll ones never leave their yards: the bots play on from the script until both have finished.
    // When one person then leaves, the match is over: the other takes the last place, and the record lists the
    // finishes and the end as the referee placed them.
    [Fact]
    public void The_bots_play_on_from_the_script_and_the_record_shows_the_places()
    {
        using var stream = new MemoryStream();
        var writer = new MatchRecordWriter(stream);
        var referee = new MatchReferee(MatchMode.Classic, Table, Script, turnSeconds: 20, writer);
        referee.Start(2, 0);
        for (var turn = 0; turn < 10_000 && referee.State.places.Count < 2; turn++)
        {
            var seat = referee.State.CurrentSeat;
            Assert.Equal(RefereeRefusal.None, referee.Roll(seat, seat, 1, turn));
            Assert.Equal(RefereeRefusal.None, referee.HandOver(seat, seat, turn));
        }

        Assert.Equal([0, 1], referee.State.places.Order());
        Assert.False(referee.Over);

        referee.Leave(2, 10_000);

        Assert.True(referee.Over);
        Assert.Equal(3, referee.State.places[2]);
        Assert.Equal((0, 3), (referee.PlaceOf(2), referee.PlaceOf(3)));
        writer.Flush();
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            [.. referee.State.places.Take(2).Select((seat, i) => $"finish {seat} {i + 1}"), "leave 2 0", "finish 3 3", "end " + string.Join(',', referee.State.places)],
            lines.Select(Summary).Where(l => l.Split(' ')[0] is "finish" or "leave" or "end"));
        Assert.Equal(RefereeRefusal.MatchOver, referee.Roll(3, 3, 6, 10_001));
        Assert.Equal(RefereeRefusal.None, referee.Finish(3, "bob", 10_001));
        Assert.Equal(RefereeRefusal.FalseFinish, referee.Finish(3, "bob", 10_001));
    }

    private static string Summary(string line)
    {
        using var json = System.Text.Json.JsonDocument.Parse(line);
        var root = json.RootElement;
        var type = root.GetProperty("type").GetString();
        return type == "end"
            ? "end " + string.Join(',', root.GetProperty("order").EnumerateArray().Select(e => e.GetInt32()))
            : $"{type} {(root.TryGetProperty("seat", out var seat) ? seat.GetInt32() : -1)} {(root.TryGetProperty("place", out var place) ? place.GetInt32() : 0)}";
    }

    // In Quick a joint that reaches the finish finishes its seat with its first pawn; the finish is told once the
    // second pawn has landed too, and the next turn follows, on every device and in the record alike.
    [Fact]
    public void A_joint_that_finishes_a_seat_lands_both_pawns_before_the_finish_and_the_next_turn()
    {
        using var stream = new MemoryStream();
        var writer = new MatchRecordWriter(stream);
        RefereeSeat[] seats = [new("_BOT0", true), new("ann", false), new("bob", false)];
        var fours = new BotScript([.. Enumerable.Repeat(4, 10)], [.. Enumerable.Repeat(2f, 10)]);
        var referee = new MatchReferee(MatchMode.Quick, seats, fours, turnSeconds: 20, writer);
        referee.State.Place(0, 54);
        referee.State.Place(1, 54);
        referee.State.Join(0, 1);
        referee.State.canEnterHome[0] = true;

        referee.Start(0, 0);

        writer.Flush();
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Summary);
        Assert.Equal(
            ["turn 0 0", "roll 0 0", "move 0 0", "move 0 0", "arrive 0 0", "dissolve 0 0", "home 0 0", "arrive 0 0", "home 0 0", "finish 0 1", "turn 1 0"],
            lines);
        Assert.Equal(1, referee.PlaceOf(0));
        Assert.Equal(1, referee.State.CurrentSeat);
    }

    private static RefereeRefusal Apply(MatchReferee referee, string step)
    {
        var at = step.Split('@');
        var time = at.Length > 1 ? double.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        var parts = at[0].Split(':');
        var sender = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        if (parts[1] == "ready")
        {
            referee.Ready(sender, time);
            return RefereeRefusal.None;
        }

        var fields = parts[1] == "f" ? [] : parts[2].Split(';').Select(f => int.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return parts[1] switch
        {
            "r" => referee.Roll(sender, fields[0], fields[1], time),
            "m" => referee.Move(sender, fields[0], fields[1], fields[2], time),
            "h" => referee.HandOver(sender, fields[0], time),
            _ => referee.Finish(sender, parts[2], time),
        };
    }

    private static string Snapshot(MatchState state) =>
        string.Join(',', state.position) + "|" + state.CurrentSeat + "|" + state.SixesInRow + "|" + state.ExtraRollDue + "|" + string.Join(',', state.places);
}
