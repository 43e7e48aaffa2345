using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;

namespace Kavarix.Game.Layout;

/// <summary>The controls of the login screens in the game's look: panels, gold and outline buttons, text fields, hints and dialogs.</summary>
public static class LoginControls
{
    public const float ButtonHeight = 120;
    public const float FieldHeight = 112;

    /// <summary>A full-screen dialog: the screen dimmed to 60% black and a panel that scales in from 0.5; starts hidden.</summary>
    public static GameObject Dialog(GameObject parent, string name, float width, float height, out GameObject panel)
    {
        var dialog = parent.CreateChild(name);
        dialog.AnchorMin = Vector2.Zero;
        dialog.AnchorMax = Vector2.One;
        var dim = dialog.AddBehaviour<ShapeGraphic>();
        dim.Color = Rgba.Black.WithAlpha(0.6f);

        // Taps on the dimmed screen stop here instead of reaching the screen below.
        dim.RaycastTarget = true;
        panel = Panel(dialog, "Panel", Vector2.Zero, new Vector2(width, height));
        var card = panel;
        dialog.AddBehaviour(new DialogPopIn(card));
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>A card: shadow, the panel colour with a 2 px inner highlight, corner radius 32.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var panel = parent.CreateChild(name);
        panel.Position = position;
        panel.Size = size;
        var shadow = panel.CreateChild("Shadow");
        shadow.Position = new Vector2(0, 8);
        shadow.Size = size + new Vector2(24, 24);
        var shadowShape = shadow.AddBehaviour<ShapeGraphic>();
        shadowShape.Kind = ShapeKind.RoundedRectangle;
        shadowShape.CornerRadius = 44;
        shadowShape.Color = Rgba.Black.WithAlpha(0.3f);
        shadowShape.RaycastTarget = false;
        var body = panel.CreateChild("Body");
        body.AnchorMin = Vector2.Zero;
        body.AnchorMax = Vector2.One;
        var shape = body.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 32;
        shape.Color = Palette.Panel.Lerp(Palette.PanelHighlight, 0.15f);
        shape.GradientBottom = Palette.Panel;
        shape.OutlineWidth = 2;
        shape.OutlineColor = Palette.PanelHighlight;
        return panel;
    }

    /// <summary>The gold primary action: a pill at least 120 tall.</summary>
    public static Button PrimaryButton(GameObject parent, string name, string label, Vector2 position, float width) =>
        MakeButton(parent, name, label, position, new Vector2(width, ButtonHeight), primary: true);

    /// <summary>The outlined secondary action.</summary>
    public static Button SecondaryButton(GameObject parent, string name, string label, Vector2 position, float width) =>
        MakeButton(parent, name, label, position, new Vector2(width, ButtonHeight), primary: false);

    /// <summary>A text-only action (a link): secondary text, no frame, still a comfortable tap target.</summary>
    public static Button LinkButton(GameObject parent, string name, string label, Vector2 position, float width, Rgba? color = null)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(width, 80);
        var hit = obj.AddBehaviour<ShapeGraphic>();
        hit.Color = Rgba.White.WithAlpha(0);
        var text = obj.AddBehaviour<TextGraphic>();
        text.Text = label;
        text.FontSize = 34;
        text.Bold = true;
        text.Color = color ?? Palette.GoldTop;
        return obj.AddBehaviour<Button>();
    }

    /// <summary>A round icon button (96) with a glyph text, used for closing a dialog.</summary>
    public static Button CloseButton(GameObject panel, string name, Vector2 size)
    {
        var obj = panel.CreateChild(name);
        obj.Position = new Vector2((size.X / 2) - 72, (-size.Y / 2) + 72);
        obj.Size = new Vector2(96, 96);
        var circle = obj.AddBehaviour<ShapeGraphic>();
        circle.Kind = ShapeKind.Ellipse;
        circle.Color = Palette.PanelHighlight;
        var cross = obj.AddBehaviour<TextGraphic>();
        cross.Text = "×";
        cross.FontSize = 56;
        cross.Bold = true;
        cross.Color = Palette.Text;
        return obj.AddBehaviour<Button>();
    }

    /// <summary>A rounded text field with a placeholder; the window host draws the caret and the gold focus ring.</summary>
    public static TextInput Field(GameObject parent, string name, string placeholder, Vector2 position, float width, bool password = false, bool digits = false, int maxLength = 64)
    {
        var field = LayoutParts.TextField(parent, name, placeholder, position, new Vector2(width, FieldHeight), maxLength: maxLength, fill: Rgba.Hex("#15213F"));
        field.GameObject.GetRequiredBehaviour<ShapeGraphic>().GradientBottom = Rgba.Hex("#1A2A50");
        field.IsPassword = password;
        field.DigitsOnly = digits;
        return field;
    }

    public static TextGraphic Label(GameObject parent, string name, string text, float size, bool bold, Vector2 position, Vector2 box, Rgba color, bool wrap = false)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = box;
        var label = obj.AddBehaviour<TextGraphic>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color;
        label.WordWrap = wrap;
        return label;
    }

    /// <summary>An error or information line under a form: danger red, wrapped, hidden until a message is shown.</summary>
    public static TextGraphic Hint(GameObject parent, string name, Vector2 position, float width, Rgba? color = null)
    {
        var hint = Label(parent, name, "", 30, true, position, new Vector2(width, 90), color ?? Palette.Danger, wrap: true);
        hint.GameObject.SetActive(false);
        return hint;
    }

    private static Button MakeButton(GameObject parent, string name, string label, Vector2 position, Vector2 size, bool primary)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        if (primary)
        {
            var shadow = obj.CreateChild("Shadow");
            shadow.Position = new Vector2(0, 8);
            shadow.Size = size;
            var shadowShape = shadow.AddBehaviour<ShapeGraphic>();
            shadowShape.Kind = ShapeKind.RoundedRectangle;
            shadowShape.CornerRadius = size.Y / 2;
            shadowShape.Color = Rgba.Hex("#8A5A00").WithAlpha(0.8f);
            shadowShape.RaycastTarget = false;
        }

        var face = obj.CreateChild("Face");
        face.AnchorMin = Vector2.Zero;
        face.AnchorMax = Vector2.One;
        var shape = face.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = Math.Min(60, size.Y / 2);
        if (primary)
        {
            shape.Color = Palette.GoldTop;
            shape.GradientBottom = Palette.GoldBottom;
        }
        else
        {
            shape.Color = Palette.Panel;
            shape.OutlineWidth = 3;
            shape.OutlineColor = Palette.SecondaryOutline;
        }

        var text = face.AddBehaviour<TextGraphic>();
        text.Text = label;
        text.FontSize = 44;
        text.Bold = true;
        text.Color = primary ? Palette.OnGold : Palette.SecondaryText;
        obj.AddBehaviour<PressScale>();
        return obj.AddBehaviour<Button>();
    }

    /// <summary>Pressed buttons shrink to 0.95 (the window host darkens them).</summary>
    private sealed class PressScale : Behaviour
    {
        protected override void EveryFrame()
        {
            var pressed = GameObject.GetBehaviour<Button>() is { IsPressed: true };
            var target = pressed ? 0.95f : 1f;
            var now = GameObject.Scale.X;
            if (MathF.Abs(now - target) > 0.001f)
            {
                GameObject.Scale = new Vector2(now + ((target - now) * 0.5f));
            }
        }
    }

    /// <summary>The dialog's panel scales in from 0.5 and fades in, easing out over 0.2 s, each time the dialog is shown.</summary>
    private sealed class DialogPopIn(GameObject panel) : Behaviour
    {
        private Animator? animator;

        protected override void Created()
        {
            animator = panel.AddBehaviour<Animator>()
                .Define("Show", 0.2f, (o, t) =>
                {
                    var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
                    o.Scale = new Vector2(0.5f + (0.5f * eased));
                    o.Opacity = eased;
                });
        }

        protected override void Shown() => animator?.Play("Show");
    }
}
