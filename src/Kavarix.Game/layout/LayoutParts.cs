/*
 * Builds the basic child objects that scene layouts are assembled from: pictures, shapes,
 * captions, text fields and round icon buttons. Each builder creates a named child under the given
 * parent, adds its behaviours and returns the one the caller is likely to adjust further. Shape
 * and Text leave position and size to the caller, who sets them through the returned behaviour's
 * GameObject. Picture and Shape turn off raycasting, so a part meant to take taps has to turn it
 * back on, as RoundButton does for its ring.
 */
using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;

namespace Kavarix.Game.Layout;

/// <summary>The small building blocks every scene's layout is made of.</summary>
internal static class LayoutParts
{
    /// <summary>
    /// Anchors the object to its parent's opposite corners; the zero size replaces any fixed size
    /// set before, so the anchors alone decide the extent.
    /// </summary>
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

    /// <summary>
    /// A rounded text field, text from the start, with a placeholder; the window host draws the caret and the gold focus
    /// ring. <paramref name="fill"/> is the face colour (the screen's darker blue unless given).
    /// </summary>
    public static TextInput TextField(GameObject parent, string name, string placeholder, Vector2 position, Vector2 size, float fontSize = 38, float cornerRadius = 28, int maxLength = 64, Rgba? fill = null)
    {
        // Face, text style and input share one object: LoginControls.Field fetches the
        // ShapeGraphic from the returned field's own object to add a gradient, so moving the face
        // to a child would break it.
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        var face = obj.AddBehaviour<ShapeGraphic>();
        face.Kind = ShapeKind.RoundedRectangle;
        face.CornerRadius = cornerRadius;
        face.Color = fill ?? Palette.BackgroundTop;
        face.OutlineWidth = 2;
        face.OutlineColor = Palette.PanelHighlight;
        var style = obj.AddBehaviour<TextGraphic>();
        style.FontSize = fontSize;
        style.Color = Palette.Text;
        style.Horizontal = TextAlign.Start;
        var field = obj.AddBehaviour<TextInput>();
        field.Placeholder = placeholder;
        field.MaxLength = maxLength;
        return field;
    }

    /// <summary>A round icon button with its caption under it, as the menu's toolbar shows them.</summary>
    public static Button RoundButton(GameObject parent, string name, Picture icon, string caption, Vector2 position, Rgba? disc)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(150, 170);
        // Y grows downwards here. The shadow's centre lies 8 below the ring's (-14 against -22)
        // and it is 4 wider, so it shows mostly along the lower edge.
        var shadow = Shape(obj, "Shadow", ShapeKind.Ellipse, Rgba.Black.WithAlpha(0.28f));
        shadow.GameObject.Position = new Vector2(0, -14);
        shadow.GameObject.Size = new Vector2(124, 124);
        var ring = Shape(obj, "Ring", ShapeKind.Ellipse, Palette.GoldTop);
        ring.GradientBottom = Palette.GoldBottom;
        ring.GameObject.Position = new Vector2(0, -22);
        ring.GameObject.Size = new Vector2(120, 120);
        // Shape switched raycasting off; the ring turns it on again to give the button a round tap
        // area, while the face and icon above it stay transparent to taps.
        ring.RaycastTarget = true;
        var face = Shape(ring.GameObject, "Face", ShapeKind.Ellipse, disc ?? Palette.Panel);
        face.GradientBottom = Palette.BackgroundTop;
        // 108 inside the ring's 120 leaves a gold rim 6 wide all round.
        face.GameObject.Size = new Vector2(108, 108);
        Picture(ring.GameObject, "Icon", icon, Vector2.Zero, new Vector2(72, 72));
        var text = Text(obj, "Caption", caption, 28, bold: true, Palette.Text);
        text.GameObject.Position = new Vector2(0, 62);
        // Wider than the button's 150, so a long caption may reach 30 past it on either side;
        // leave room between neighbouring buttons.
        text.GameObject.Size = new Vector2(210, 40);
        return obj.AddBehaviour<Button>();
    }
}
