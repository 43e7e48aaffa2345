using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Layout;

/// <summary>
/// Gives a wrapped text's row the height its text needs, so a scroll list can stack it. The game has no font
/// metrics of its own; an average letter of the bundled font is about 0.52 of the type size wide.
/// </summary>
public sealed class TextHeightEstimate : Behaviour
{
    private const float AverageLetter = 0.52f;
    private const float LineSpacing = 1.3f;

    public TextGraphic text = null!;
    public float width;

    private string measured = "";

    protected override void EveryFrame()
    {
        if (text.Text == measured)
        {
            return;
        }

        measured = text.Text;
        var perLine = Math.Max(1, (int)(width / (text.FontSize * AverageLetter)));
        var lines = measured.Split('\n').Sum(paragraph => Math.Max(1, (paragraph.Length + perLine - 1) / perLine));
        GameObject.Size = new Vector2(width, lines * text.FontSize * LineSpacing);
    }
}
