namespace Kavarix.Rules;

/// <summary>How a match played on the core went: the seats by place, and whether it ended, and how.</summary>
public sealed record MatchResult(IReadOnlyList<int> Places, int Turns, int Captures, bool Ended, bool Stalled);
