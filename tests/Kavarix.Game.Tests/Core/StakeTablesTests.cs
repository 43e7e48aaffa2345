/*
 * Checks how the operator's replies become the stake tables and the stored payout commission. The
 * stake tables are static fields of StaticStrings, so each test starts and ends by resetting them,
 * while the commission goes into the host's preferences. Replies are built by hand as
 * OperatorAnswer values, so no server is involved.
 */
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Tests.Support;

namespace Kavarix.Game.Tests.Core;

/// <summary>
/// Test classes in one collection run one after another, which keeps others in it from changing the
/// static tables meanwhile.
/// </summary>
[Collection(StaticStringsCollection.Name)]
public sealed class StakeTablesTests : IDisposable
{
    private readonly SessionHost session = new();

    public StakeTablesTests() => StaticStrings.ResetBidValues();

    public void Dispose()
    {
        StaticStrings.ResetBidValues();
        session.Dispose();
    }

    [Fact]
    public void Before_the_menu_fetches_stakes_table_2_costs_10000_labelled_10k()
    {
        Assert.Equal(10000, StaticStrings.bidValues[2]);
        Assert.Equal("10k", StaticStrings.bidValuesStrings[2]);
        Assert.Equal(8, StaticStrings.bidValues.Length);
    }

    [Fact]
    public void A_reply_of_8_values_replaces_both_tables()
    {
        var applied = StakeTables.ApplyBidValues(Answer("100,200,3000,4000,5000,6000,7000,8000"), session.Session.Log);

        Assert.True(applied);
        Assert.Equal([100, 200, 3000, 4000, 5000, 6000, 7000, 8000], StaticStrings.bidValues);
        Assert.Equal(["100 INR", "200 INR", "3000 INR", "4000 INR", "5000 INR", "6000 INR", "7000 INR", "8000 INR"], StaticStrings.bidValuesStrings);
        Assert.Contains("Data received : 3000", session.Logs.Lines);
    }

    /// <summary>
    /// Each body breaks one rule: seven or nine values, a letter, a fraction, a sign, a number
    /// above the int maximum of 2147483647, an empty field. One bad value rejects the whole reply,
    /// so the tables cannot end up half replaced.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4,5,6,7")]
    [InlineData("1,2,3,4,5,6,7,8,9")]
    [InlineData("1,2,x,4,5,6,7,8")]
    [InlineData("1,2,3.5,4,5,6,7,8")]
    [InlineData("1,2,-3,4,5,6,7,8")]
    [InlineData("1,2,99999999999,4,5,6,7,8")]
    [InlineData("1,2,,4,5,6,7,8")]
    [InlineData("")]
    [InlineData("<html>maintenance</html>")]
    public void A_reply_that_is_not_8_decimal_integers_changes_nothing(string body)
    {
        Assert.False(StakeTables.ApplyBidValues(Answer(body), session.Session.Log));

        AssertBuiltInTables();
        Assert.Contains(session.Logs.Lines, l => l.StartsWith("Stake reply ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transport_error_is_logged_with_the_body_and_changes_nothing()
    {
        // The body alone would pass as eight good values, so only the error flag can cause the
        // refusal.
        Assert.False(StakeTables.ApplyBidValues(new OperatorAnswer(true, "1,2,3,4,5,6,7,8", "HTTP/1.1 500", 500), session.Session.Log));

        AssertBuiltInTables();
        Assert.Contains("Error getting data : 1,2,3,4,5,6,7,8", session.Logs.Lines);
    }

    /// <summary>
    /// 12 is stored beforehand, so an expected 12 means the reply was ignored. 0 is a valid
    /// percentage and is stored, while 150 is out of range.
    /// </summary>
    [Theory]
    [InlineData(false, "7", 7)]
    [InlineData(false, "0", 0)]
    [InlineData(false, "abc", 12)]
    [InlineData(false, "", 12)]
    [InlineData(false, "150", 12)]
    [InlineData(true, "9", 12)]
    public void The_commission_is_stored_only_from_a_good_percentage(bool failed, string body, int stored)
    {
        var preferences = session.Host.Loop.Preferences;
        preferences.SetInt(StaticStrings.PayoutCommisionKey, 12);

        StakeTables.ApplyPayoutCommision(new OperatorAnswer(failed, body, failed ? "error" : null, failed ? 500 : 200), preferences, session.Session.Log);

        Assert.Equal(stored, preferences.GetInt(StaticStrings.PayoutCommisionKey));
        // The body is logged even when it is refused: "abc" gives "Payout Commision is : abc".
        Assert.Contains((failed ? "Error getting data : " : "Payout Commision is : ") + body, session.Logs.Lines);
    }

    private static OperatorAnswer Answer(string body) => new(false, body, null, 200);

    private static void AssertBuiltInTables()
    {
        Assert.Equal([500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000], StaticStrings.bidValues);
        Assert.Equal(["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"], StaticStrings.bidValuesStrings);
    }
}
