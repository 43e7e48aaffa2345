namespace Kavarix.Rules;

/// <summary>
/// One thing that happened, with the fields of its record line: <see cref="Pawn"/> and <see cref="Other"/> are a
/// seat's pawn indices (0 to 3), <see cref="OtherSeat"/> a captured pawn's seat; a move carries the die value and
/// the path indices it goes from and to; a finish carries the place in <see cref="Value"/>.
/// </summary>
public readonly record struct MatchEffect(
    MatchEffectKind Kind,
    int Seat,
    int Pawn = -1,
    int Other = -1,
    int OtherSeat = -1,
    int Value = 0,
    int From = 0,
    int To = 0);
