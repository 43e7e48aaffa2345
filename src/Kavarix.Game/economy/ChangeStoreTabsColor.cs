using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Economy;

/// <summary>The shop's tab bar: the selected tab in the colour tab 2 has in the layout, the others in <see cref="otherColor"/>.</summary>
public sealed class ChangeStoreTabsColor : Behaviour
{
    public const int FirstTab = 2;

    /// <summary>The tabs' images, at least 3.</summary>
    public ShapeGraphic[] tabs = [];

    public Rgba normalColor;

    public Rgba otherColor = new(0, 51, 120);

    public int selected = FirstTab;

    public event Action<int>? Selected;

    public void SetSelectectedTab(int index)
    {
        selected = index;
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].Color = i == index ? normalColor : otherColor;
        }

        Selected?.Invoke(index);
    }

    protected override void Created()
    {
        normalColor = tabs[FirstTab].Color;
        SetSelectectedTab(FirstTab);
    }
}
