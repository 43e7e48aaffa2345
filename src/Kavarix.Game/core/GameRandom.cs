using Kavarix.Rules;

namespace Kavarix.Game.Core;

/// <summary>
/// The rules' source of randomness (dice, bot scripts, first seat, room codes, bots' made-up records).
/// One seed replays a whole match; looks-only randomness uses the loop's cosmetic source instead.
/// </summary>
public sealed class GameRandom : RulesRandom
{
    public GameRandom()
    {
    }

    public GameRandom(int seed)
        : base(seed)
    {
    }
}
