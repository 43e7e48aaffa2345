namespace Kavarix.Rules;

/// <summary>
/// The rules of the local player's die: a six is forced within a few rolls of the last one, and a second six in a
/// row is drawn again below six.
/// </summary>
public sealed class LocalDie
{
    /// <summary>Rolls since the last six.</summary>
    public int diceIndex;

    /// <summary>The roll count at which a six is forced.</summary>
    public int nextSixAppearance;

    /// <summary>Sixes in a row so far.</summary>
    public int sixesInRow;

    public LocalDie(int diceIndex, int nextSixAppearance, int sixesInRow)
    {
        this.diceIndex = diceIndex;
        this.nextSixAppearance = nextSixAppearance;
        this.sixesInRow = sixesInRow;
    }

    /// <summary>A new die draws when its first six is forced.</summary>
    public static LocalDie Create(RulesRandom random) => new(0, random.Range(3, 8), 0);

    public int Roll(RulesRandom random)
    {
        var v = random.Range(1, 7);
        if (v == MatchRules.Six)
        {
            nextSixAppearance = random.Range(4, 8);
            diceIndex = 0;
        }
        else if (diceIndex == nextSixAppearance)
        {
            v = MatchRules.Six;
            nextSixAppearance = random.Range(4, 8);
            diceIndex = 0;
        }

        if (v == MatchRules.Six)
        {
            sixesInRow++;
            if (sixesInRow == 2)
            {
                v = random.Range(1, 6);
                sixesInRow = 0;
            }
        }
        else
        {
            sixesInRow = 0;
        }

        diceIndex++;
        return v;
    }

    /// <summary>Starts the forced-six count again.</summary>
    public void ResetPredictOutcome(RulesRandom random)
    {
        diceIndex = 0;
        nextSixAppearance = random.Range(4, 8);
    }
}
