namespace Kavarix.Rules;

/// <summary>What a rule did; each kind is one line type of the match record.</summary>
public enum MatchEffectKind
{
    Turn,
    Roll,
    Move,
    Arrive,
    Joint,
    Capture,
    Dissolve,
    Home,
    Forfeit,
    Finish,
    Leave,
    Stalled,
    End,

    /// <summary>A person's turn time ran out (written by his own device).</summary>
    Timeout,
}
