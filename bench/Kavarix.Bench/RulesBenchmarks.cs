using BenchmarkDotNet.Attributes;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Rules;

namespace Kavarix.Bench;

/// <summary>
/// A whole four-seat Classic match on the rules core alone (computer players on every seat) against the same
/// match played in a headless game scene as the baseline. One core match's mean time is its matches per second.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private int seed;

    [Benchmark(Baseline = true)]
    public int ClassicFourSeatMatchInTheScene() => new MatchSimulator { CheckInvariants = false }.Play(MyGameMode.Classic, 4, ++seed).Turns;

    [Benchmark]
    public int ClassicFourSeatMatchOnTheCore() => MatchRunner.Create(MatchMode.Classic, 4, ++seed).Play().Turns;

    [Benchmark]
    public int ClassicFourSeatMatchOnTheCoreWithEffects() => MatchRunner.Create(MatchMode.Classic, 4, ++seed).Play([]).Turns;
}
