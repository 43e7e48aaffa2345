namespace Kavarix.Server.Realtime;

/// <summary>
/// A token bucket: <c>capacity</c> uses at once, refilled evenly at <c>capacity</c> per <c>period</c>.
/// Not thread-safe; its owner serializes the calls.
/// </summary>
public sealed class RateBudget(int capacity, TimeSpan period, TimeProvider clock)
{
    private readonly double perSecond = capacity / period.TotalSeconds;
    private double available = capacity;
    private long refilledAt = clock.GetTimestamp();

    public bool IsFull
    {
        get
        {
            Refill();
            return available >= capacity;
        }
    }

    public bool TryTake()
    {
        Refill();
        if (available < 1)
        {
            return false;
        }

        available--;
        return true;
    }

    private void Refill()
    {
        var now = clock.GetTimestamp();
        available = Math.Min(capacity, available + (clock.GetElapsedTime(refilledAt, now).TotalSeconds * perSecond));
        refilledAt = now;
    }
}
