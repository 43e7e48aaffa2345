/*
 * Holds the shared colours as read-only values, set once when the type is initialised. Painters
 * convert them to Skia colours with Painting.Sk, while Players offers the four player colours by
 * index.
 */
using Kavarix.Engine.Media;

namespace Kavarix.Game.Art;

/// <summary>The colours of the game's look.</summary>
public static class Palette
{
    public static readonly Rgba BackgroundTop = Rgba.Hex("#101A33");
    public static readonly Rgba BackgroundBottom = Rgba.Hex("#1C2D57");
    public static readonly Rgba Panel = Rgba.Hex("#24386A");
    public static readonly Rgba PanelHighlight = Rgba.Hex("#3A5595");
    public static readonly Rgba Shadow = Rgba.Hex("#00000066");
    public static readonly Rgba GoldTop = Rgba.Hex("#FFD45C");
    public static readonly Rgba GoldBottom = Rgba.Hex("#F2A900");
    public static readonly Rgba OnGold = Rgba.Hex("#2A1A00");
    public static readonly Rgba SecondaryOutline = Rgba.Hex("#8FA8E8");
    public static readonly Rgba SecondaryText = Rgba.Hex("#E8EEFF");
    public static readonly Rgba Text = Rgba.Hex("#F4F7FF");
    public static readonly Rgba TextSecondary = Rgba.Hex("#A9B6D8");
    public static readonly Rgba TextDisabled = Rgba.Hex("#6F7DA3");
    public static readonly Rgba Money = Rgba.Hex("#FFC83D");
    public static readonly Rgba Success = Rgba.Hex("#2BD46B");
    public static readonly Rgba Danger = Rgba.Hex("#FF4D4D");
    public static readonly Rgba Warning = Rgba.Hex("#FF9F1C");
    public static readonly Rgba BoardSquare = Rgba.White;
    public static readonly Rgba BoardSquareBorder = Rgba.Hex("#D5DBE8");

    /// <summary>Player colours in seat-colour order: red, blue, yellow, green.</summary>
    public static readonly Rgba Red = new(250, 12, 12);
    public static readonly Rgba Blue = new(0, 86, 255);
    public static readonly Rgba Yellow = new(255, 163, 0);
    public static readonly Rgba Green = new(8, 174, 30);

    /// <summary>
    /// Must stay below the four colour fields: static initialisers run in textual order, so placed
    /// above them the list would capture default values. PawnPainter uses the same index for the
    /// colour here and for the shape in Mark, so index 2 is both yellow and the square; reordering
    /// the list would break that pairing.
    /// </summary>
    public static IReadOnlyList<Rgba> Players { get; } = [Red, Blue, Yellow, Green];
}
