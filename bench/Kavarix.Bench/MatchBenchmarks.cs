using BenchmarkDotNet.Attributes;
using Kavarix.Game.Core;
using Kavarix.Game.Match;

namespace Kavarix.Bench;

/// <summary>
/// Whole matches against the computer headless with the manual clock (the local seat on the autopilot), and one
/// frame of a running four-seat game scene, against a two-seat Quick match as the baseline.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private MatchScene scene = null!;
    private IDisposable? scope;
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        scene = MatchScene.Open(MyGameMode.Classic, 4, seed: 1);
        scope = scene.Enter();

        // Play into the match so the frame measured is a busy one (pawns out, timers running).
        for (var i = 0; i < 1800; i++)
        {
            scene.Autopilot();
            scene.Host.Frame();
        }

        scope.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int QuickTwoSeatMatch() => new MatchSimulator { CheckInvariants = false }.Play(MyGameMode.Quick, 2, ++seed).Turns;

    [Benchmark]
    public int ClassicFourSeatMatch() => new MatchSimulator { CheckInvariants = false }.Play(MyGameMode.Classic, 4, ++seed).Turns;

    [Benchmark]
    public void GameSceneFrame()
    {
        using (scene.Enter())
        {
            scene.Autopilot();
            scene.Host.Frame();
        }
    }
}
