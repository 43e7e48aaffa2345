using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>
/// A vertical list that scrolls its content child by wheel or drag and clips it to its own rectangle.
/// Rows are children of <see cref="Content"/>, stacked top to bottom with <see cref="Spacing"/>.
/// </summary>
public sealed class ScrollList : Behaviour, IPointerTarget
{
    private float offset;

    public bool Interactable { get; set; } = true;

    public GameObject Content { get; private set; } = null!;

    public float Spacing { get; set; } = 24;

    public float Padding { get; set; } = 24;

    /// <summary>Design pixels scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 120;

    public float Offset => offset;

    public float ContentHeight { get; private set; }

    public float MaxOffset => Math.Max(0, ContentHeight - GameObject.ResolvedSize.Y);

    public void ScrollBy(float pixels) => ScrollTo(offset + pixels);

    public void ScrollTo(float pixels)
    {
        offset = Math.Clamp(pixels, 0, MaxOffset);
        ApplyOffset();
    }

    public void Wheel(float steps) => ScrollBy(-steps * WheelStep);

    protected override void Created()
    {
        GameObject.ClipChildren = true;
        Content = GameObject.CreateChild("Content");
        Content.AnchorMin = new Vector2(0, 0);
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
    }

    protected override void Shown() => Loop.AddScrollList(this);

    protected override void Hidden() => Loop.RemoveScrollList(this);

    protected override void EveryFrame() => Arrange();

    /// <summary>Stacks the active rows and keeps the offset in range.</summary>
    public void Arrange()
    {
        var y = Padding;
        var rows = Content.ChildList;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.ActiveSelf || row.IsDestroyed)
            {
                continue;
            }

            row.AnchorMin = new Vector2(0.5f, 0);
            row.AnchorMax = new Vector2(0.5f, 0);
            row.Pivot = new Vector2(0.5f, 0);
            row.Position = new Vector2(0, y);
            y += row.Size.Y + Spacing;
        }

        ContentHeight = y - Spacing + Padding;
        Content.Size = new Vector2(0, ContentHeight);
        offset = Math.Clamp(offset, 0, MaxOffset);
        ApplyOffset();
    }

    void IPointerTarget.PointerDown(Vector2 position)
    {
    }

    void IPointerTarget.PointerDrag(Vector2 position, Vector2 delta) => ScrollBy(-delta.Y);

    void IPointerTarget.PointerUp(Vector2 position, bool isTap)
    {
    }

    private void ApplyOffset() => Content.Position = new Vector2(0, -offset);
}
