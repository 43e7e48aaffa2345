namespace Kavarix.Engine.Widgets;

public enum TextAlign
{
    Start,
    Center,
    End,
}

/// <summary>Text in the bundled font. Too-long single lines are cut with "…" when drawn; the text itself is untouched.</summary>
public sealed class TextGraphic : Graphic
{
    public TextGraphic() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 36;

    public bool Bold { get; set; }

    public TextAlign Horizontal { get; set; } = TextAlign.Center;

    public TextAlign Vertical { get; set; } = TextAlign.Center;

    /// <summary>Break lines at spaces to fit the width instead of cutting with "…".</summary>
    public bool WordWrap { get; set; }
}
