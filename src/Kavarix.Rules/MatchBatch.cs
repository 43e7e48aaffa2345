namespace Kavarix.Rules;

/// <summary>Many whole matches on the rules core at once, spread over every processor; results come in seed order.</summary>
public static class MatchBatch
{
    /// <summary>Plays seeds <paramref name="firstSeed"/> onwards, seat 0 with the local die, the others as computer players.</summary>
    public static MatchResult[] Run(MatchMode mode, int seats, int firstSeed, int count)
    {
        var results = new MatchResult[count];
        Parallel.For(0, count, i => results[i] = MatchRunner.Create(mode, seats, firstSeed + i, localSeat: 0).Play());
        return results;
    }
}
