namespace Kavarix.Rules;

/// <summary>
/// The rules' source of randomness (dice, bot scripts, first seat). One seed replays a whole match.
/// </summary>
public class RulesRandom
{
    private Random random;

    public RulesRandom()
        : this(Random.Shared.Next())
    {
    }

    public RulesRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>The seed of the current sequence (to record with a match and replay it).</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);

    /// <summary>A real number in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        const int steps = 1 << 24;
        var t = random.Next(0, steps + 1) / (float)steps;
        return min + ((max - min) * t);
    }

    /// <summary>A real number in [0, 1).</summary>
    public double NextDouble() => random.NextDouble();
}
