using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Layout;

/// <summary>The small building blocks every scene's layout is made of.</summary>
internal static class LayoutParts
{
    public static void Stretch(GameObject obj)
    {
        obj.AnchorMin = Vector2.Zero;
        obj.AnchorMax = Vector2.One;
        obj.Size = Vector2.Zero;
    }

    public static PictureGraphic Picture(GameObject parent, string name, Picture picture, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        var image = obj.AddBehaviour<PictureGraphic>();
        image.Picture = picture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static ShapeGraphic Shape(GameObject parent, string name, ShapeKind kind, Rgba colour)
    {
        var obj = parent.CreateChild(name);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = kind;
        shape.Color = colour;
        shape.RaycastTarget = false;
        return shape;
    }

    public static TextGraphic Text(GameObject parent, string name, string text, float size, bool bold, Rgba colour)
    {
        var obj = parent.CreateChild(name);
        var label = obj.AddBehaviour<TextGraphic>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = colour;
        return label;
    }
}
