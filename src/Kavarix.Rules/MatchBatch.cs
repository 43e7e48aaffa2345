namespace Kavarix.Rules;

/// <summary>Many whole matches on the rules core at once, spread over every processor; results come in seed order.</summary>
public static class MatchBatch
{
    /// <summary>
    /// Plays seeds <paramref name="firstSeed"/> onwards, seat 0 with the local die, the others as computer players.
    /// When <paramref name="cancellation"/> calls the batch off, the matches already started finish and the
    /// results stop before the first seed that was not played.
    /// </summary>
    public static MatchResult[] Run(MatchMode mode, int seats, int firstSeed, int count, CancellationToken cancellation = default)
    {
        var results = new MatchResult?[count];
        Parallel.For(0, count, (i, loop) =>
        {
            if (cancellation.IsCancellationRequested)
            {
                loop.Stop();
                return;
            }

            results[i] = MatchRunner.Create(mode, seats, firstSeed + i, localSeat: 0).Play();
        });
        return [.. results.TakeWhile(r => r is not null).Select(r => r!)];
    }
}
