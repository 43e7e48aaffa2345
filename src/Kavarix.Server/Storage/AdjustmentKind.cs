namespace Kavarix.Server.Storage;

public enum AdjustmentKind
{
    /// <summary>Coins the device adds (a purchase, a refund, an operator gift).</summary>
    Credit = 0,

    /// <summary>Coins the device takes away (an operator correction).</summary>
    Deduction = 1,
}
