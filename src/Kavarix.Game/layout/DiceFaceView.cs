/*
 * Shows a die value by switching six reusable pips on or off and moving them. Create builds the
 * face and its pips, then calls Show, which later value changes also go through.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Layout;

/// <summary>A die face drawn with pips: a white rounded face and the pips of one value.</summary>
public sealed class DiceFaceView : Behaviour
{
    /// <summary>
    /// Row value - 1 holds as many points as the value, in steps from the centre with y downwards;
    /// Show uses the row's length as the pip count.
    /// </summary>
    private static readonly Vector2[][] PipLayouts =
    [
        [new(0, 0)],
        [new(-1, -1), new(1, 1)],
        [new(-1, -1), new(0, 0), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    ];

    private readonly List<GameObject> pips = [];

    public int Value { get; private set; }

    public static DiceFaceView Create(GameObject parent, string name, float size)
    {
        var face = parent.CreateChild(name);
        face.Size = new Vector2(size, size);
        var shape = face.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = size * 0.2f;
        shape.Color = Rgba.White;
        shape.GradientBottom = Rgba.Hex("#E4E9F5");
        shape.RaycastTarget = false;
        var view = face.AddBehaviour<DiceFaceView>();
        for (var i = 0; i < 6; i++)
        {
            var pip = face.CreateChild("Pip");
            pip.Size = new Vector2(size * 0.18f, size * 0.18f);
            var dot = pip.AddBehaviour<ShapeGraphic>();
            dot.Kind = ShapeKind.Ellipse;
            dot.Color = Rgba.Hex("#1C2D57");
            dot.RaycastTarget = false;
            view.pips.Add(pip);
        }

        view.Show(6);
        return view;
    }

    public void Show(int value)
    {
        // Out-of-range input is pulled in, so 0 shows 1 and 9 shows 6, and Value reports the
        // number shown.
        Value = Math.Clamp(value, 1, 6);
        var layout = PipLayouts[Value - 1];
        // On a face of 100 the outer pips sit 27 from the centre and, being 18 wide, end 14 short
        // of the edge.
        var spacing = GameObject.Size.X * 0.27f;
        for (var i = 0; i < pips.Count; i++)
        {
            pips[i].SetActive(i < layout.Length);
            if (i < layout.Length)
            {
                pips[i].Position = layout[i] * spacing;
            }
        }
    }
}
