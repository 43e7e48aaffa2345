using Kavarix.Engine.Media;

namespace Kavarix.Game.Art;

/// <summary>Every sound of the game, synthesised on first use: short, soft, 44.1 kHz mono.</summary>
public static class GameSounds
{
    private static readonly double[] Bell = [1, 0.35, 0.12, 0.05];
    private static readonly double[] Brass = [1, 0.62, 0.42, 0.26, 0.15, 0.08];
    private static readonly double[] Pure = [1, 0.12];

    private static readonly Lazy<Sound> RollSound = new(() => Make("roll", MakeRoll()));
    private static readonly Lazy<Sound> StepSound = new(() => Make("step", MakeStep()));
    private static readonly Lazy<Sound> CaptureSound = new(() => Make("capture", MakeCapture()));
    private static readonly Lazy<Sound> HomeSound = new(() => Make("home", MakeHome()));
    private static readonly Lazy<Sound> WinSound = new(() => Make("win", MakeWin()));
    private static readonly Lazy<Sound> OwnTurnSound = new(() => Make("own-turn", MakeOwnTurn()));
    private static readonly Lazy<Sound> OpponentTurnSound = new(() => Make("opponent-turn", MakeOpponentTurn()));
    private static readonly Lazy<Sound> LowTimeSound = new(() => Make("low-time", MakeLowTime()));
    private static readonly Lazy<Sound> MenuMusicSound = new(() => Make("menu-music", MakeMenuMusic()));

    /// <summary>Dice rattle: a handful of filtered clacks, about half a second.</summary>
    public static Sound Roll => RollSound.Value;

    /// <summary>A wooden click per hop.</summary>
    public static Sound Step => StepSound.Value;

    /// <summary>A falling sweep when a pawn is sent home to its yard.</summary>
    public static Sound Capture => CaptureSound.Value;

    /// <summary>A rising arpeggio when a pawn reaches the finish.</summary>
    public static Sound Home => HomeSound.Value;

    /// <summary>A four-note fanfare for the winner.</summary>
    public static Sound Win => WinSound.Value;

    /// <summary>A two-tone chime: your turn.</summary>
    public static Sound OwnTurn => OwnTurnSound.Value;

    /// <summary>One soft tone: another player's turn.</summary>
    public static Sound OpponentTurn => OpponentTurnSound.Value;

    /// <summary>A tick, played each second when the turn timer runs low.</summary>
    public static Sound LowTime => LowTimeSound.Value;

    /// <summary>A quiet, seamless loop for the menus (four bars, about 10.7 s).</summary>
    public static Sound MenuMusic => MenuMusicSound.Value;

    public static IReadOnlyList<Sound> All => [Roll, Step, Capture, Home, Win, OwnTurn, OpponentTurn, LowTime, MenuMusic];

    /// <summary>
    /// Synthesises every sound on a pool thread, so the first menu or match does not stall a frame making them
    /// (a sound still being made when first played is waited for).
    /// </summary>
    public static Task WarmUpAsync() => Task.Run(() => All.Count);

    private static Sound Make(string name, float[] samples) => new(name, samples, Synth.Rate);

    private static float[] MakeRoll()
    {
        var synth = new Synth(0.56);
        double[] times = [0, 0.055, 0.118, 0.17, 0.238, 0.3, 0.372, 0.44];
        double[] centres = [2600, 3400, 2200, 3000, 2500, 3600, 2300, 2900];
        for (var i = 0; i < times.Length; i++)
        {
            var level = 1.0 - (i * 0.09);
            synth.Noise(times[i], 0.05, centres[i], 2.5, 0.55 * level, 0.006);
            synth.Tone(times[i], 0.05, 1150 + (i % 3 * 210), 0.22 * level, 0.0008, 0.009, Pure);
            synth.Tone(times[i], 0.06, 210, 0.12 * level, 0.001, 0.014, Pure);
        }

        return synth.Finish(0.5);
    }

    private static float[] MakeStep()
    {
        var synth = new Synth(0.1);
        synth.Tone(0, 0.1, 760, 0.5, 0.0008, 0.014, [1, 0.4]);
        synth.Tone(0, 0.06, 1890, 0.2, 0.0005, 0.006, Pure);
        synth.Noise(0, 0.03, 3200, 1.5, 0.35, 0.003);
        return synth.Finish(0.45);
    }

    private static float[] MakeCapture()
    {
        var synth = new Synth(0.5);
        synth.Sweep(0, 0.48, 900, 150, 0.5, [1, 0, 0.28, 0, 0.1]);
        synth.Noise(0, 0.3, 900, 0.7, 0.18, 0.08);
        return synth.Finish(0.5);
    }

    private static float[] MakeHome()
    {
        var synth = new Synth(0.85);
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        for (var i = 0; i < notes.Length; i++)
        {
            synth.Tone(i * 0.085, 0.85 - (i * 0.085), notes[i], 0.32, 0.006, i == 3 ? 0.3 : 0.18, Bell);
        }

        return synth.Finish(0.5);
    }

    private static float[] MakeWin()
    {
        var synth = new Synth(1.7);
        (double Start, double Length, double Frequency)[] notes = [(0, 0.17, 392.0), (0.17, 0.17, 523.25), (0.34, 0.17, 659.26), (0.51, 1.19, 783.99)];
        foreach (var (start, length, frequency) in notes)
        {
            var last = length > 1;
            synth.Tone(start, length + 0.03, frequency, 0.3, 0.02, last ? 0.55 : 0.3, Brass, vibrato: last ? 0.004 : 0);
        }

        // A soft chord under the last note makes it land.
        foreach (var f in new[] { 261.63, 329.63, 392.0 })
        {
            synth.Tone(0.51, 1.19, f, 0.1, 0.05, 0.6, Bell);
        }

        return synth.Finish(0.55);
    }

    private static float[] MakeOwnTurn()
    {
        var synth = new Synth(0.7);
        synth.Tone(0, 0.7, 659.26, 0.4, 0.004, 0.2, Bell);
        synth.Tone(0.13, 0.57, 987.77, 0.4, 0.004, 0.24, Bell);
        return synth.Finish(0.45);
    }

    private static float[] MakeOpponentTurn()
    {
        var synth = new Synth(0.4);
        synth.Tone(0, 0.4, 440, 0.4, 0.02, 0.12, [1, 0.2]);
        return synth.Finish(0.3);
    }

    private static float[] MakeLowTime()
    {
        var synth = new Synth(0.06);
        synth.Tone(0, 0.06, 2100, 0.5, 0.0006, 0.006, Pure);
        synth.Noise(0, 0.02, 5000, 1.2, 0.2, 0.002);
        return synth.Finish(0.4);
    }

    private static float[] MakeMenuMusic()
    {
        const double beat = 60.0 / 90;
        var synth = new Synth(beat * 16, loop: true);

        // Cmaj7, Am7, Fmaj7, G6: one bar each.
        double[][] chords =
        [
            [130.81, 164.81, 196.0, 246.94],
            [110.0, 130.81, 164.81, 196.0],
            [87.31, 110.0, 130.81, 164.81],
            [98.0, 123.47, 146.83, 164.81],
        ];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        for (var bar = 0; bar < 4; bar++)
        {
            var start = bar * beat * 4;
            var chord = chords[bar];
            foreach (var f in chord)
            {
                // Pad: two slightly detuned voices an octave up, slow in, slow out.
                synth.Tone(start, (beat * 4) + 1.2, f * 2, 0.06, 0.7, 2.2, Pure, detune: 0.0015);
                synth.Tone(start, (beat * 4) + 1.2, f * 2, 0.06, 0.7, 2.2, Pure, detune: -0.0015);
            }

            synth.Tone(start, beat * 2, chord[0], 0.16, 0.01, 0.5, [1, 0.3]);
            synth.Tone(start + (beat * 2), beat * 2, chord[0], 0.12, 0.01, 0.5, [1, 0.3]);
            for (var step = 0; step < 8; step++)
            {
                synth.Tone(start + (step * beat / 2), beat * 1.5, chord[pattern[step]] * 4, step % 2 == 0 ? 0.07 : 0.05, 0.004, 0.3, Bell);
            }
        }

        return synth.Finish(0.3);
    }
}
