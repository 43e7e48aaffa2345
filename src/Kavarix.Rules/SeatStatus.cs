namespace Kavarix.Rules;

/// <summary>Where a seat stands in the match.</summary>
public enum SeatStatus
{
    Playing = 0,
    Finished = 1,
    Left = 2,
}
