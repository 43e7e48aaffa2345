namespace Kavarix.Game.Art;

/// <summary>Small building blocks for the synthesised sounds: tones with envelopes, filtered noise, finishing.</summary>
internal sealed class Synth(double seconds, bool loop = false)
{
    public const int Rate = 44100;

    /// <summary>One-shots start a few milliseconds in, past the anti-click fade, so their attack is kept.</summary>
    private readonly int lead = loop ? 0 : (int)(0.006 * Rate);

    private uint noiseState = 0x9E3779B9u;

    public float[] Samples { get; } = new float[(int)Math.Round(seconds * Rate) + (loop ? 0 : (int)(0.012 * Rate))];

    /// <summary>
    /// A tone with a smooth attack and an exponential decay; <paramref name="partials"/> are the amplitudes of
    /// the harmonics (1×, 2×, 3×…). In a loop, the tail wraps around to the start so the seam is silent.
    /// </summary>
    public void Tone(double start, double length, double frequency, double amplitude, double attack, double decay, double[] partials, double detune = 0, double vibrato = 0)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var release = Math.Min(0.03 * Rate, count / 4.0);
        var attackSamples = Math.Max(1, (int)(attack * Rate));
        var fall = Math.Exp(-1.0 / (decay * Rate));
        var f = frequency * (1 + detune);

        // Each partial turns a unit phasor by a fixed angle per sample: no sine per sample.
        var re = new double[partials.Length];
        var im = new double[partials.Length];
        var stepRe = new double[partials.Length];
        var stepIm = new double[partials.Length];
        for (var h = 0; h < partials.Length; h++)
        {
            re[h] = 1;
            stepRe[h] = Math.Cos(2 * Math.PI * f * (h + 1) / Rate);
            stepIm[h] = Math.Sin(2 * Math.PI * f * (h + 1) / Rate);
        }

        var decaying = 1.0;
        for (var n = 0; n < count; n++)
        {
            double envelope;
            if (n < attackSamples)
            {
                envelope = Smooth((double)n / attackSamples);
            }
            else
            {
                envelope = decaying;
                decaying *= fall;
            }

            envelope *= Math.Min(1.0, (count - n) / release);
            var value = 0.0;
            for (var h = 0; h < partials.Length; h++)
            {
                value += partials[h] * im[h];
                var r = (re[h] * stepRe[h]) - (im[h] * stepIm[h]);
                im[h] = (re[h] * stepIm[h]) + (im[h] * stepRe[h]);
                re[h] = r;
            }

            if (vibrato > 0)
            {
                // A gentle pitch wobble on held notes: bend the phase by a slow sine.
                var t = (double)n / Rate;
                var bend = vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.2);
                value = 0;
                for (var h = 0; h < partials.Length; h++)
                {
                    value += partials[h] * Math.Sin(2 * Math.PI * f * (h + 1) * t * (1 + bend));
                }
            }

            Add(first + n, amplitude * envelope * value);
        }
    }

    /// <summary>A sweep from one frequency to another (exponentially), for falls and whooshes.</summary>
    public void Sweep(double start, double length, double from, double to, double amplitude, double[] partials)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var phase = 0.0;
        for (var n = 0; n < count; n++)
        {
            var p = (double)n / count;
            phase += 2 * Math.PI * from * Math.Pow(to / from, p) / Rate;
            var envelope = Smooth(Math.Min(1, p / 0.04)) * Math.Pow(1 - p, 1.6);
            var value = 0.0;
            for (var h = 0; h < partials.Length; h++)
            {
                value += partials[h] * Math.Sin(phase * (h + 1));
            }

            Add(first + n, amplitude * envelope * value);
        }
    }

    /// <summary>A short burst of band-passed noise with an exponential decay: clicks, clacks and rattles.</summary>
    public void Noise(double start, double length, double centre, double q, double amplitude, double decay)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);

        // Band-pass biquad (constant peak gain).
        var w = 2 * Math.PI * centre / Rate;
        var alpha = Math.Sin(w) / (2 * q);
        var a0 = 1 + alpha;
        var b0 = alpha / a0;
        var b2 = -alpha / a0;
        var a1 = -2 * Math.Cos(w) / a0;
        var a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var n = 0; n < count; n++)
        {
            var t = (double)n / Rate;
            var x = NextNoise();
            var y = (b0 * x) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            (x2, x1, y2, y1) = (x1, x, y1, y);
            var envelope = Smooth(Math.Min(1, t / 0.0008)) * Math.Exp(-t / decay) * Math.Min(1.0, (count - n) / (0.004 * Rate));
            Add(first + n, amplitude * envelope * y * 3);
        }
    }

    /// <summary>Scales to <paramref name="peak"/> and, for a one-shot, fades the very ends to zero (no clicks).</summary>
    public float[] Finish(double peak)
    {
        var max = Samples.Max(MathF.Abs);
        var gain = max > 0 ? (float)(peak / max) : 0f;
        var fade = (int)(0.004 * Rate);
        for (var n = 0; n < Samples.Length; n++)
        {
            var edge = loop ? 1f : (float)Smooth(Math.Min(1, Math.Min(n, Samples.Length - 1 - n) / (double)fade));
            Samples[n] *= gain * edge;
        }

        return Samples;
    }

    private void Add(int index, double value)
    {
        index += lead;
        if (loop)
        {
            Samples[index % Samples.Length] += (float)value;
        }
        else if (index < Samples.Length)
        {
            Samples[index] += (float)value;
        }
    }

    /// <summary>xorshift: the same noise every run, so every sound is exactly reproducible.</summary>
    private double NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return (noiseState / (double)uint.MaxValue * 2) - 1;
    }

    private static double Smooth(double x) => x * x * (3 - (2 * x));
}
