namespace Kavarix.Engine.Media;

/// <summary>A short mono sound as samples in [-1, 1]; the game synthesises its own.</summary>
public sealed class Sound(string name, float[] samples, int sampleRate = Sound.DefaultSampleRate)
{
    public const int DefaultSampleRate = 44100;

    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public double Duration => (double)Samples.Length / SampleRate;
}
