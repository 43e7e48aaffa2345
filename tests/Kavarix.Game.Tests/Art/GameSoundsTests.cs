/*
 * Examines the samples of the game's sounds for level, length and smoothness, one theory case per
 * name in GameSounds.All. The menu music has its own rule for its ends because it repeats, while
 * the other sounds must start and finish near zero. A separate test counts the clacks in the dice
 * roll.
 */
using Kavarix.Game.Art;

namespace Kavarix.Game.Tests.Art;

public class GameSoundsTests
{
    public static TheoryData<string> Names() => [.. GameSounds.All.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_soft_and_free_of_clicks(string name)
    {
        var sound = GameSounds.All.Single(s => s.Name == name);
        var samples = sound.Samples;

        Assert.Equal(44100, sound.SampleRate);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f));
        var peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.6f);
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");

        if (sound == GameSounds.MenuMusic)
        {
            // A loop: the end must flow into the start.
            Assert.InRange(sound.Duration, 8, 16);
            Assert.True(Math.Abs(samples[^1] - samples[0]) < 0.01f);
        }
        else
        {
            Assert.InRange(sound.Duration, 0.03, 2.0);
            Assert.True(Math.Abs(samples[0]) < 0.001f && Math.Abs(samples[^1]) < 0.001f);
        }

        // No jump between neighbouring samples that a speaker would turn into a click.
        var jump = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(jump < 0.35f, $"{name} jumps by {jump:F2}");
    }

    [Fact]
    public void The_roll_is_a_rattle_of_separate_clacks()
    {
        var samples = GameSounds.Roll.Samples;
        var window = 441; // 10 ms
        // The integer division leaves out a last window shorter than 441 samples.
        var loud = Enumerable.Range(0, samples.Length / window)
            .Select(w => samples.Skip(w * window).Take(window).Max(MathF.Abs) > 0.12f)
            .ToList();
        // Counts the changes from quiet to loud between neighbouring windows. The first window has
        // no predecessor, so it adds one itself when loud: loud, loud, quiet, loud gives 1 + 1 =
        // 2.
        var onsets = loud.Zip(loud.Skip(1), (a, b) => !a && b).Count(x => x) + (loud[0] ? 1 : 0);

        Assert.InRange(GameSounds.Roll.Duration, 0.4, 0.7);
        Assert.InRange(onsets, 5, 10);
    }
}
