/*
 * Tests the player record: its starting values, its defaults, and how reads and writes divide
 * between the local data and the backend. A fresh SessionHost per test supplies the loop, the log
 * and a backend that records writes, and the constructor pins its clock so that tick values can be
 * compared exactly. Replies reach the record only when a frame is run. Record builds another
 * player's data, while the tests of the local player pass true to the constructor, which also
 * publishes avatar and name to the session.
 */
using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Game.Backend;
using Kavarix.Game.Menu;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Game.Tests.Backend;

public sealed class MyPlayerDataTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 14, 30, 0);
    private readonly SessionHost session = new();

    /// <summary>
    /// Must run before a record is used, because the initial data and the wheel time take their
    /// ticks from this clock.
    /// </summary>
    public MyPlayerDataTests() =>
        session.Host.Loop.Clock.WallClock = new FakeTimeProvider(new DateTimeOffset(Now, TimeSpan.Zero)) { };

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(true, "fb")]
    [InlineData(false, "0")]
    public void The_initial_record_has_the_starting_coins_and_avatar_in_order(bool fb, string avatar)
    {
        // The flag changes only the avatar expected below: "fb" when true and "0" when false.
        var initial = MyPlayerData.InitialUserData(fb);

        // Compares the keys as a sequence, so adding, removing or moving a key breaks the test.
        Assert.Equal(
            ["TotalEarnings", "Chats", "Emoji", "Coins", "AvatarIndex", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins", "TitleFirstLogin", "FortuneWheelLastFreeTime"],
            initial.Keys);
        Assert.Equal("5", initial["Coins"]);
        Assert.Equal(avatar, initial["AvatarIndex"]);
        Assert.Equal("1", initial["TitleFirstLogin"]);
        Assert.Equal(Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), initial["FortuneWheelLastFreeTime"]);
        Assert.DoesNotContain("PlayerName", initial.Keys);
    }

    // Each getter: what it answers before any record arrived, and for a record that lacks its key (and holds
    // coins that are no number). Only the games played tell "nothing yet" (-1) from "none" (0).
    [Theory]
    [InlineData("Coins", "0", "0")]
    [InlineData("GamesPlayed", "-1", "0")]
    [InlineData("TotalEarnings", "0", "0")]
    [InlineData("TwoPlayerWins", "0", "0")]
    [InlineData("FourPlayerWins", "0", "0")]
    [InlineData("AvatarIndex", "0", "0")]
    [InlineData("Chats", "", "")]
    [InlineData("Emoji", "error", "error")]
    [InlineData("PlayerName", "Error", "Error")]
    public void A_value_missing_from_the_record_reads_as_its_default_with_the_spelling_callers_expect(string getter, string beforeAnyRecord, string missingKey)
    {
        Assert.Equal(beforeAnyRecord, Read(new MyPlayerData(), getter));
        // The record holds only an unreadable coin value, so one record covers both cases: the
        // coins fail to parse, and the other getters find no key.
        Assert.Equal(missingKey, Read(Record((MyPlayerData.CoinsKey, "not a number")), getter));
    }

    /// <summary>
    /// Turns each getter's answer into text so that one theory can cover numbers and strings alike.
    /// An unknown name throws, so a mistyped case cannot pass unnoticed.
    /// </summary>
    private static string Read(MyPlayerData record, string getter) => getter switch
    {
        "Coins" => record.GetCoins().ToString(CultureInfo.InvariantCulture),
        "GamesPlayed" => record.GetPlayedGamesCount().ToString(CultureInfo.InvariantCulture),
        "TotalEarnings" => record.GetTotalEarnings().ToString(CultureInfo.InvariantCulture),
        "TwoPlayerWins" => record.GetTwoPlayerWins().ToString(CultureInfo.InvariantCulture),
        "FourPlayerWins" => record.GetFourPlayerWins().ToString(CultureInfo.InvariantCulture),
        "AvatarIndex" => record.GetAvatarIndex(),
        "Chats" => record.GetChats(),
        "Emoji" => record.GetEmoji(),
        "PlayerName" => record.GetPlayerName(),
        _ => throw new ArgumentOutOfRangeException(nameof(getter)),
    };

    [Fact]
    public void Writing_coins_changes_the_local_view_at_once_and_goes_to_the_backend()
    {
        var record = Record((MyPlayerData.CoinsKey, "-20"));
        Assert.Equal(-20, record.GetCoins());

        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "480", ["NewKey"] = "x" });

        // No frame has run yet, so the new balance comes from the local data and not from a reply.
        Assert.Equal(480, record.GetCoins());
        // Only keys the record already holds change locally. NewKey goes to the backend but stays
        // out of the local data.
        Assert.False(record.data!.ContainsKey("NewKey"));
        Assert.Equal(["SAVE: Coins", "AA", "SAVE: NewKey"], session.Logs.Lines);
        // Both keys travel in a single write.
        var write = Assert.Single(session.Backend.Writes);
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "480", ["NewKey"] = "x" }, write);

        // The backend's answer is handled during a frame, so the success line can appear only
        // after this one.
        session.Host.Frame();
        Assert.Contains("Data updated successfull ", session.Logs.Lines);
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_local_view_stays_ahead()
    {
        session.Backend.FailWith = "backend down";
        var record = Record((MyPlayerData.CoinsKey, "10"));

        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "15" });
        session.Host.Frame();

        // The failure does not roll the value back: the record reads 15 although the backend
        // refused it.
        Assert.Equal(15, record.GetCoins());
        Assert.Contains("Data updated error backend down", session.Logs.Lines);
    }

    [Fact]
    public void The_empty_record_writes_only_to_the_backend()
    {
        var empty = new MyPlayerData();
        empty.UpdateUserData(MyPlayerData.InitialUserData(false));

        // Without data there is nothing to update locally, so no SAVE line is logged, yet all ten
        // starting values are sent.
        Assert.Null(empty.data);
        Assert.Equal(10, Assert.Single(session.Backend.Writes).Count);
        Assert.DoesNotContain(session.Logs.Lines, l => l.StartsWith("SAVE: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_without_a_wheel_time_starts_counting_now_and_tells_the_backend()
    {
        var record = Record();
        var ticks = Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(ticks, record.GetLastFortuneTime());
        Assert.Equal(ticks, Assert.Single(session.Backend.Writes)[MyPlayerData.FortuneWheelLastFreeKey]);
        // The time is sent but not added to the local data.
        Assert.False(record.data!.ContainsKey(MyPlayerData.FortuneWheelLastFreeKey));

        // A stored time is returned as it stands. The write count below remains one, so this read
        // sent nothing.
        Assert.Equal("42", Record((MyPlayerData.FortuneWheelLastFreeKey, "42")).GetLastFortuneTime());
        Assert.Single(session.Backend.Writes);
    }

    /// <summary>
    /// The value -1 stands for the social picture. With four built-in avatars, both 99, which is
    /// out of range, and x, which is no number, fall back to avatar 0.
    /// </summary>
    [Theory]
    [InlineData("fb", -1)]
    [InlineData("2", 2)]
    [InlineData("0", 0)]
    [InlineData("99", 0)]
    [InlineData("x", 0)]
    public void The_local_record_publishes_avatar_and_name(string avatarIndex, int builtIn)
    {
        var avatars = Enumerable.Range(0, 4).Select(i => Picture.FromPixels(1, 1, new byte[4], "avatar" + i)).ToArray();
        var holder = session.Host.Loop.CreateObject(StaticGameVariablesController.ObjectName).AddBehaviour<StaticGameVariablesController>();
        holder.avatars = avatars;
        // The avatars must be found even while the object that holds them is inactive.
        holder.GameObject.SetActive(false);
        var socialPicture = Picture.FromPixels(1, 1, new byte[4], "social");
        session.Session.facebookAvatar = socialPicture;

        // The constructor alone does the publishing, so the record itself is discarded.
        _ = new MyPlayerData(Entries((MyPlayerData.AvatarIndexKey, avatarIndex), (MyPlayerData.PlayerName, "Asha")), true);

        Assert.Same(builtIn < 0 ? socialPicture : avatars[builtIn], session.Session.avatarMy);
        Assert.Equal("Asha", session.Session.nameMy);
        Assert.Contains("MY DATA LOADED", session.Logs.Lines);
    }

    [Fact]
    public void Another_players_record_leaves_the_local_identity_alone()
    {
        _ = new MyPlayerData(Entries((MyPlayerData.PlayerName, "Rival")), false);

        Assert.Null(session.Session.nameMy);
        Assert.DoesNotContain("MY DATA LOADED", session.Logs.Lines);
    }

    private static MyPlayerData Record(params (string Key, string Value)[] entries) => new(Entries(entries), false);

    private static Dictionary<string, UserDataRecord> Entries(params (string Key, string Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, UserDataPermission.Public));
}
