namespace Kavarix.Server.Operator.Wheel;

/// <summary>The wheel's random source; a test may register its own.</summary>
public interface IWheelRandom
{
    /// <summary>A whole number from <paramref name="min"/> up to and including <paramref name="max"/>.</summary>
    int Between(int min, int max);
}
