using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Xunit.Abstractions;

namespace Kavarix.Game.Tests.Match;

public sealed class MatchSimulationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(MyGameMode.Classic, 2, 11)]
    [InlineData(MyGameMode.Classic, 4, 12)]
    [InlineData(MyGameMode.Master, 2, 13)]
    [InlineData(MyGameMode.Master, 4, 14)]
    [InlineData(MyGameMode.Quick, 2, 15)]
    [InlineData(MyGameMode.Quick, 4, 16)]
    public void Whole_matches_reach_the_finish_window_with_every_rule_holding(MyGameMode mode, int seats, int seed)
    {
        var outcome = new MatchSimulator().Play(mode, seats, seed);

        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Errors == 0, string.Join("\n", outcome.Problems));
        Assert.Equal(seats, outcome.Order.Count);
        Assert.True(outcome.Turns > 0);
    }
}
