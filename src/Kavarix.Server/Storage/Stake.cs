namespace Kavarix.Server.Storage;

/// <summary>One of the 8 table stakes, in table order.</summary>
public sealed class Stake
{
    public const int Count = 8;

    public static readonly int[] Defaults = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];

    /// <summary>Table number, 0 to 7.</summary>
    public int TableIndex { get; set; }

    public int Coins { get; set; }
}
