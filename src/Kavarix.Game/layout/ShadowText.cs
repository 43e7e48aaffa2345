using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Layout;

/// <summary>Keeps a text's drop shadow saying what the text says.</summary>
public sealed class ShadowText : Behaviour
{
    public TextGraphic shadow = null!;

    private TextGraphic? text;

    protected override void EveryFrame()
    {
        text ??= GameObject.GetBehaviour<TextGraphic>();
        if (text is not null && shadow.Text != text.Text)
        {
            shadow.Text = text.Text;
        }
    }
}
