namespace Kavarix.Rules;

/// <summary>One seat of a refereed match: the player id (a bot's contains "_BOT") and whether a bot plays it.</summary>
public readonly record struct RefereeSeat(string Id, bool Bot)
{
    public const string BotMarker = "_BOT";

    public static RefereeSeat For(string id) => new(id, id.Contains(BotMarker, StringComparison.Ordinal));
}
