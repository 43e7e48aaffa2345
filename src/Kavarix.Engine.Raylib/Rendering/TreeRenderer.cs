/*
 * Turns the loop's draw list into raylib calls. Draw keeps a stack of clipping ancestors and hands
 * each visible object to DrawObject, which pushes the object's matrix and passes its graphics to
 * the shape, picture, text or field methods. Those work in the object's local units and receive
 * the local size of one window pixel. The path list, the matrix array and the current scissor are
 * shared between the methods, so drawing belongs on one thread. World matrices come from the
 * loop's layout pass, which must run first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>
/// Draws the object tree back to front in the loop's draw order. Every object is drawn in its own space
/// through its world matrix (so rotation and scale apply to shapes, pictures and text alike), with its
/// world opacity, clipped to ancestors that clip their children.
/// </summary>
internal sealed class TreeRenderer : IDisposable
{
    private const float PressedBrightness = 0.82f;
    private const float HoverBrightness = 1.08f;
    private const float DisabledOpacity = 0.5f;
    private const float LineStepPerEm = 1.25f;
    private const float FieldPadding = 28f;
    private const float FocusRingWidth = 3f;

    private static readonly Rgba FieldText = Rgba.Hex("#F4F7FF");
    private static readonly Rgba FieldPlaceholder = Rgba.Hex("#A9B6D8");
    private static readonly Rgba FocusRing = Rgba.Hex("#FFD45C");

    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly Geometry geometry = new();
    /// <summary>
    /// Scratch outline: built for one shape, then read by Fill and Stroke before the next shape is
    /// built.
    /// </summary>
    private readonly List<Vector2> path = [];
    /// <summary>
    /// Stack of clipping ancestors, outermost first. Each rectangle is already intersected with the
    /// one below it, so the top entry alone is the effective clip.
    /// </summary>
    private readonly List<(GameObject Owner, Scissor Rect)> clips = [];
    /// <summary>
    /// Keys are held weakly, so a cached layout does not keep its text graphic alive and goes away
    /// with it.
    /// </summary>
    private readonly ConditionalWeakTable<TextGraphic, TextCache> textCaches = [];
    private readonly ConditionalWeakTable<TextInput, FieldState> fields = [];
    /// <summary>
    /// Push writes only the entries an affine 2D transform uses; the others keep the zero they got
    /// on allocation.
    /// </summary>
    private readonly float[] matrix = new float[16];
    /// <summary>
    /// The scissor last set. Draw compares against it and DrawField restores it, so changes must go
    /// through SetScissor.
    /// </summary>
    private Scissor current;

    public TreeRenderer(ILogger log)
    {
        fonts = new FontCache();
        textures = new TextureCache(log);
    }

    /// <summary>Draws every visible object of <paramref name="loop"/> into the current target.</summary>
    public void Draw(GameLoop loop, Letterbox view)
    {
        // With culling on, triangles whose winding is reversed, for example by a negative scale on
        // one axis, would not be drawn.
        Rlgl.DisableBackfaceCulling();
        var viewport = view.ViewportPixels;
        var screen = new Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        clips.Clear();
        SetScissor(screen);

        var time = loop.Clock.UnscaledTime;
        var viewMatrix = view.Matrix;
        foreach (var obj in loop.DrawList)
        {
            // The list dates from the last rebuild, so it can still hold objects hidden or
            // destroyed since then.
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            // The draw list is a depth-first walk, parents before children. Once an object is not
            // below the top owner, no later object is either, so the entry can be dropped for
            // good.
            while (clips.Count > 0 && !IsAncestor(clips[^1].Owner, obj))
            {
                clips.RemoveAt(clips.Count - 1);
            }

            var clip = clips.Count > 0 ? clips[^1].Rect : screen;
            // raylib flushes its pending batch when the scissor is set, so the call is made only
            // when the clip differs.
            if (clip != current)
            {
                SetScissor(clip);
            }

            // System.Numerics transforms row vectors, so the left matrix applies first: local to
            // design space, then design space to window pixels.
            var full = obj.WorldMatrix * viewMatrix;
            if (obj.WorldOpacity > 0.001f && !clip.IsEmpty && IsOnScreen(obj, full, clip))
            {
                DrawObject(obj, full, time);
            }

            // Runs even when the object itself was skipped as transparent or off screen, since the
            // stack must match the tree. It comes after DrawObject, so an object's own rectangle
            // limits its descendants but not its own graphics. A rotated owner clips to its
            // upright bounding box.
            if (obj.ClipChildren)
            {
                clips.Add((obj, clip.Intersect(Bounds(obj.LocalRect, full))));
            }
        }

        // The last object may have left a narrower clip, which would cut the focus ring.
        SetScissor(screen);
        DrawKeyboardFocus(loop, viewMatrix);
        RL.EndScissorMode();
        // Comes after the frame's drawing, so pictures just drawn already carry a fresh stamp when
        // old textures are looked for.
        textures.EndFrame();
    }

    // The control the keyboard is on wears the gold focus ring, drawn over everything so nothing hides it.
    private void DrawKeyboardFocus(GameLoop loop, Matrix3x2 viewMatrix)
    {
        // Text inputs are left out because DrawField draws their ring itself.
        if (loop.Keyboard.Focused is not { } control || control is TextInput || control.GameObject.WorldOpacity <= 0.001f)
        {
            return;
        }

        var obj = control.GameObject;
        var full = obj.WorldMatrix * viewMatrix;
        var pixel = PixelSize(full);
        var r = obj.LocalRect;
        const float gap = 8;
        // The ring lies 8 units outside the object, so the radius grows by 8 to keep the corners
        // concentric: 20 becomes 28. An ellipse gets a capsule: 200 by 80 gives 40 + 8 = 48, half
        // the ring's height of 96.
        var radius = obj.GetBehaviour<ShapeGraphic>() switch
        {
            { Kind: ShapeKind.Ellipse } => (MathF.Min(r.Width, r.Height) / 2) + gap,
            { Kind: ShapeKind.RoundedRectangle } shape => shape.CornerRadius + gap,
            _ => 24,
        };
        Push(full);
        Geometry.RoundedRectangle(path, r.X - gap, r.Y - gap, r.Width + (2 * gap), r.Height + (2 * gap), radius, pixel);
        geometry.Stroke(path, FocusRingWidth * 2, FocusRing.ToRaylib(1), pixel);
        Rlgl.PopMatrix();
    }

    /// <summary>Draws a toast card centred near the bottom of the design screen.</summary>
    public void DrawToast(string message, float opacity, Letterbox view)
    {
        var design = view.DesignSize;
        const float fontSize = 36;
        var lineHeight = fontSize * FontCache.PixelHeightPerEm;
        // The font is requested at the height it will have in window pixels, hence the view scale;
        // measuring stays in design units.
        var font = fonts.Get(false, lineHeight * view.Scale);
        // On a 1080 wide design the text may take 840 units. With 112 of padding the card is then
        // 952 wide, still under the 984 limit below, so the limit does not eat into the padding.
        var text = TextLayout.Fit(message, design.X - 240, s => FontCache.Measure(font, s, lineHeight).X);
        var textWidth = FontCache.Measure(font, text, lineHeight).X;
        var width = Math.Clamp(textWidth + 112, 360, design.X - 96);
        const float height = 120;
        var origin = new Vector2((design.X - width) / 2, design.Y - 260);
        var full = Matrix3x2.CreateTranslation(origin) * view.Matrix;
        Push(full);
        var pixel = PixelSize(full);
        Geometry.RoundedRectangle(path, 0, 10, width, height, height / 2, pixel);
        // The shadow, 10 units lower, has to be filled before the card so that the card lies over
        // it.
        geometry.Fill(path, Paint.Solid(new Color(0, 0, 0, (int)(90 * opacity))), pixel * 6);
        Geometry.RoundedRectangle(path, 0, 0, width, height, height / 2, pixel);
        geometry.Fill(path, new Paint(Rgba.Hex("#2C4380").ToRaylib(opacity), Rgba.Hex("#24386A").ToRaylib(opacity), 0, height), pixel);
        geometry.Stroke(path, 2, Rgba.Hex("#3A5595").ToRaylib(opacity), pixel);
        DrawLine(font, text, new Vector2((width - textWidth) / 2, (height - lineHeight) / 2), lineHeight, FieldText.ToRaylib(opacity), full);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Needs the graphics context to be alive still, because textures are unloaded here.
    /// </summary>
    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// The walk starts at the parent, so an object is not its own ancestor.
    /// </summary>
    private static bool IsAncestor(GameObject ancestor, GameObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Objects wholly outside the clip (rows scrolled out of a list) are not drawn; a margin keeps overhanging text.</summary>
    private static bool IsOnScreen(GameObject obj, Matrix3x2 full, Scissor clip)
    {
        var r = obj.LocalRect;
        // A row of 400 by 80 gets 0.25 * 400 + 8 = 108 units on each side. Text reaching further
        // out than that disappears together with its object.
        var margin = (0.25f * MathF.Max(r.Width, r.Height)) + 8;
        var bounds = Bounds(new RectF(r.X - margin, r.Y - margin, r.Width + (2 * margin), r.Height + (2 * margin)), full);
        return !clip.Intersect(bounds).IsEmpty;
    }

    /// <summary>
    /// Local length of one window pixel. The root of the determinant is the geometric mean of the
    /// two axis scales: 4 and 1 give 2, so the result is 0.5. A matrix collapsed to almost nothing
    /// returns 1, which avoids dividing by zero.
    /// </summary>
    private static float PixelSize(Matrix3x2 m)
    {
        var scale = MathF.Sqrt(MathF.Abs((m.M11 * m.M22) - (m.M12 * m.M21)));
        return scale > 1e-6f ? 1f / scale : 1f;
    }

    /// <summary>
    /// Transforms all four corners, since under rotation any of them can be the outermost. Rounding
    /// goes outward to keep partly covered pixels: 10.2 to 20.1 becomes x 10 and width 11.
    /// </summary>
    private static Scissor Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        return new Scissor(x, y, (int)MathF.Ceiling(max.X) - x, (int)MathF.Ceiling(max.Y) - y);
    }

    /// <summary>
    /// Negative sizes reach raylib as 0, while the field keeps the rectangle as given so that later
    /// comparisons match.
    /// </summary>
    private void SetScissor(Scissor s)
    {
        current = s;
        RL.BeginScissorMode(s.X, s.Y, Math.Max(s.Width, 0), Math.Max(s.Height, 0));
    }

    /// <summary>
    /// The caller must pair this with Rlgl.PopMatrix, or the transform would carry over to whatever
    /// is drawn next.
    /// </summary>
    private void Push(Matrix3x2 m)
    {
        // Column-major 4x4 for rlgl: x' = M11 x + M21 y + M31, y' = M12 x + M22 y + M32.
        matrix[0] = m.M11;
        matrix[1] = m.M12;
        matrix[4] = m.M21;
        matrix[5] = m.M22;
        matrix[10] = 1;
        matrix[12] = m.M31;
        matrix[13] = m.M32;
        matrix[15] = 1;
        Rlgl.PushMatrix();
        unsafe
        {
            fixed (float* f = matrix)
            {
                Rlgl.MultMatrixf(f);
            }
        }
    }

    private void DrawObject(GameObject obj, Matrix3x2 full, double time)
    {
        var (brightness, opacity) = WidgetState(obj);
        // The two factors multiply: a disabled control (0.5) inside a tree at 0.6 is drawn at 0.3.
        opacity *= obj.WorldOpacity;
        if (opacity <= 0.001f)
        {
            return;
        }

        var rect = obj.LocalRect;
        var pixel = PixelSize(full);
        var field = obj.GetBehaviour<TextInput>();
        var pushed = false;
        // Graphics are drawn in the order of the behaviour list, so a later one covers an earlier
        // one. The matrix is pushed at the first enabled graphic, which spares objects that have
        // nothing to draw.
        foreach (var behaviour in obj.Behaviours)
        {
            if (behaviour is not Graphic graphic || !graphic.Enabled)
            {
                continue;
            }

            if (!pushed)
            {
                Push(full);
                pushed = true;
            }

            switch (graphic)
            {
                case ShapeGraphic shape:
                    DrawShape(shape, rect, brightness, opacity, pixel);
                    break;
                case PictureGraphic picture:
                    DrawPicture(picture, rect, brightness, opacity, pixel);
                    break;
                // Beside a text input, the text graphic only supplies the style that DrawField
                // reads; drawing it here as well would show two texts.
                case TextGraphic text when field is null:
                    DrawText(text, text.Text, text.Color, rect, brightness, opacity, full);
                    break;
                default:
                    break;
            }
        }

        // Comes after the loop so that the field's text and caret lie over its background shapes.
        if (field is not null && field.IsActiveAndEnabled)
        {
            if (!pushed)
            {
                Push(full);
                pushed = true;
            }

            DrawField(obj, field, rect, opacity, full, pixel, time);
        }

        if (pushed)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Pressed darkens, hover lightens, a control that cannot be used is half transparent.</summary>
    private static (float Brightness, float Opacity) WidgetState(GameObject obj)
    {
        // Walks up from the object so that a label or icon inside a button takes on the button's
        // look. The nearest enabled button or non-interactable text input decides; buttons
        // switched off as behaviours and usable inputs are passed over.
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetBehaviour<Button>() is { } button && button.Enabled)
            {
                if (!button.Interactable)
                {
                    return (1, DisabledOpacity);
                }

                return button.IsPressed ? (PressedBrightness, 1) : button.IsHovered ? (HoverBrightness, 1) : (1, 1);
            }

            if (o.GetBehaviour<TextInput>() is { Interactable: false })
            {
                return (1, DisabledOpacity);
            }
        }

        return (1, 1);
    }

    private void DrawShape(ShapeGraphic shape, RectF r, float brightness, float opacity, float pixel)
    {
        var top = shape.Color.Shade(brightness, opacity);
        var bottom = (shape.GradientBottom ?? shape.Color).Shade(brightness, opacity);
        var paint = new Paint(top, bottom, r.Y, r.Height);
        var outline = shape.OutlineColor.Shade(brightness, opacity);
        switch (shape.Kind)
        {
            case ShapeKind.Ring:
                // A ring is drawn directly, without the shared path, so the fill and outline steps
                // below do not apply to it.
                Geometry.Ring(r.Center, r.Width / 2, r.Height / 2, shape.RingThickness, shape.FillAmount, paint, pixel);
                return;
            case ShapeKind.Rectangle:
                Geometry.Rectangle(path, r.X, r.Y, r.Width, r.Height);
                break;
            case ShapeKind.RoundedRectangle:
                Geometry.RoundedRectangle(path, r.X, r.Y, r.Width, r.Height, shape.CornerRadius, pixel);
                break;
            case ShapeKind.Ellipse:
                Geometry.Ellipse(path, r.Center, r.Width / 2, r.Height / 2, pixel);
                break;
            case ShapeKind.Polygon:
                // This case fills the path itself and must first clear the previous outline.
                // Points are fractions of the rectangle: (0.5, 0) in a 200 by 100 rectangle at
                // (10, 20) becomes (110, 20).
                path.Clear();
                foreach (var p in shape.Points)
                {
                    path.Add(new Vector2(r.X + (p.X * r.Width), r.Y + (p.Y * r.Height)));
                }

                break;
            default:
                return;
        }

        geometry.Fill(path, paint, pixel);
        if (shape.OutlineWidth > 0)
        {
            geometry.Stroke(path, shape.OutlineWidth, outline, pixel);
        }
    }

    private void DrawPicture(PictureGraphic graphic, RectF r, float brightness, float opacity, float pixel)
    {
        // Get also stamps the picture as used, so pictures on objects skipped by Draw grow old and
        // are unloaded in time.
        if (graphic.Picture is not { } picture || textures.Get(picture) is not { } texture)
        {
            return;
        }

        var dest = r;
        if (graphic.PreserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            // The smaller ratio fits both sides: a 400 by 200 picture in a 100 by 100 box gives
            // 0.25, so it is drawn 100 by 50 and starts 25 units down.
            var fit = MathF.Min(r.Width / texture.Width, r.Height / texture.Height);
            var w = texture.Width * fit;
            var h = texture.Height * fit;
            dest = new RectF(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
        }

        var tint = graphic.Color.Shade(brightness, opacity);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        if (graphic.Circular)
        {
            Geometry.TexturedEllipse(texture, dest.Center, dest.Width / 2, dest.Height / 2, source, tint, pixel);
        }
        else
        {
            RL.DrawTexturePro(texture, source, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, tint);
        }
    }

    private void DrawText(TextGraphic graphic, string text, Rgba color, RectF r, float brightness, float opacity, Matrix3x2 full)
    {
        if (text.Length == 0)
        {
            return;
        }

        var lineHeight = graphic.FontSize * FontCache.PixelHeightPerEm;
        // Dividing by the pixel size turns local units into window pixels: a line height of 40 at
        // scale 1.5 asks for a font of 60.
        var font = fonts.Get(graphic.Bold, lineHeight / PixelSize(full));
        var step = graphic.FontSize * LineStepPerEm;
        var layout = Layout(graphic, text, font, lineHeight, step, r);
        // Line tops are one step apart and the last line adds its full height: three lines with
        // step 50 and line height 48 take 148.
        var blockHeight = ((layout.Lines.Count - 1) * step) + lineHeight;
        var y = graphic.Vertical switch
        {
            TextAlign.Start => r.Y,
            TextAlign.End => r.Bottom - blockHeight,
            _ => r.Y + ((r.Height - blockHeight) / 2),
        };
        var tint = color.Shade(brightness, opacity);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var width = layout.Widths[i];
            var x = graphic.Horizontal switch
            {
                TextAlign.Start => r.X,
                TextAlign.End => r.Right - width,
                _ => r.X + ((r.Width - width) / 2),
            };
            DrawLine(font, layout.Lines[i], new Vector2(x, y + (i * step)), lineHeight, tint, full);
        }
    }

    private TextCache Layout(TextGraphic graphic, string text, Font font, float lineHeight, float step, RectF r)
    {
        var cache = textCaches.GetOrCreateValue(graphic);
        // Wrapping measures many strings, so the result is reused until an input changes. The
        // font's base size is part of the key because the widths were measured with that font. A
        // new entry has a null text and therefore never matches.
        if (cache.Text == text && cache.Width == r.Width && cache.Height == r.Height && cache.FontSize == graphic.FontSize
            && cache.Bold == graphic.Bold && cache.Wrap == graphic.WordWrap && cache.FontBase == font.BaseSize)
        {
            return cache;
        }

        // The first line needs the line height and each further one a step. Height 150, line
        // height 48 and step 50 give (int)2.05 + 1 = 3 lines; a box too low for one line still
        // gets one. Without wrapping there is no limit, so explicit line breaks can run past the
        // box.
        var maxLines = graphic.WordWrap ? Math.Max(1, (int)((r.Height - lineHeight + 0.5f) / step) + 1) : int.MaxValue;
        // The extra half unit keeps text that exactly fills the box from being wrapped or cut by
        // rounding.
        cache.Lines = TextLayout.Lines(text, r.Width + 0.5f, graphic.WordWrap, s => FontCache.Measure(font, s, lineHeight).X, maxLines);
        cache.Widths = cache.Lines.Select(l => FontCache.Measure(font, l, lineHeight).X).ToList();
        cache.Text = text;
        cache.Width = r.Width;
        cache.Height = r.Height;
        cache.FontSize = graphic.FontSize;
        cache.Bold = graphic.Bold;
        cache.Wrap = graphic.WordWrap;
        cache.FontBase = font.BaseSize;
        return cache;
    }

    /// <summary>Draws one line; when the object is not rotated its start is snapped to a whole window pixel for crisp glyphs.</summary>
    private static void DrawLine(Font font, string line, Vector2 position, float lineHeight, Color color, Matrix3x2 full)
    {
        // Rounds in window space, then maps back because the pushed matrix is applied again on
        // drawing. At scale 1.5 with no offset, x 11.2 lands on 16.8, is rounded to 17 and returns
        // as about 11.33. A matrix that cannot be inverted leaves the position alone.
        if (full.M12 == 0 && full.M21 == 0 && Matrix3x2.Invert(full, out var inverse))
        {
            var onScreen = Vector2.Transform(position, full);
            position = Vector2.Transform(new Vector2(MathF.Round(onScreen.X), MathF.Round(onScreen.Y)), inverse);
        }

        RL.DrawTextEx(font, line, position, lineHeight, 0, color);
    }

    private void DrawField(GameObject obj, TextInput field, RectF r, float opacity, Matrix3x2 full, float pixel, double time)
    {
        var style = obj.GetBehaviour<TextGraphic>();
        var fontSize = style?.FontSize ?? 36;
        var bold = style?.Bold ?? false;
        var align = style?.Horizontal ?? TextAlign.Start;
        var lineHeight = fontSize * FontCache.PixelHeightPerEm;
        var font = fonts.Get(bold, lineHeight / pixel);
        var inner = new RectF(r.X + FieldPadding, r.Y, MathF.Max(0, r.Width - (2 * FieldPadding)), r.Height);
        var state = fields.GetOrCreateValue(field);
        var display = field.DisplayText;
        // An edit, a caret move or a focus change restarts the blink, so the caret shows at once
        // while the user types.
        if (display != state.Text || field.Caret != state.Caret || field.IsFocused != state.Focused)
        {
            state.Text = display;
            state.Caret = field.Caret;
            state.Focused = field.IsFocused;
            state.Changed = time;
        }

        var showPlaceholder = display.Length == 0;
        var shown = showPlaceholder ? field.Placeholder : display;
        var color = (showPlaceholder ? FieldPlaceholder : style?.Color ?? FieldText).ToRaylib(opacity);
        float Measure(string s) => FontCache.Measure(font, s, lineHeight).X;
        var width = Measure(shown);
        // The caret index is capped at the text length, since slicing past the end would throw.
        var caretX = showPlaceholder ? 0 : Measure(display[..Math.Min(field.Caret, display.Length)]);
        float x;
        // Only a focused field with overlong text scrolls, and alignment is then ignored. A caret
        // at 350 in a width of 300 moves the text 50 to the left, which puts the caret on the
        // right edge.
        if (field.IsFocused && width > inner.Width)
        {
            // Keep the caret in view: the text slides left as it grows past the field.
            x = inner.X - MathF.Max(0, caretX - inner.Width);
        }
        else
        {
            // Without focus the text does not scroll, so it is shortened instead and measured
            // again for the alignment below.
            if (!field.IsFocused)
            {
                shown = TextLayout.Fit(shown, inner.Width, Measure);
                width = Measure(shown);
            }

            x = align switch
            {
                TextAlign.Center => inner.X + ((inner.Width - width) / 2),
                TextAlign.End => inner.Right - width,
                _ => inner.X,
            };
        }

        var y = r.Y + ((r.Height - lineHeight) / 2);
        // Text and caret are confined to the padded area, within whatever clip the ancestors set.
        // The old scissor returns before the ring is drawn, because the ring follows the field's
        // outer edge.
        var saved = current;
        SetScissor(saved.Intersect(Bounds(inner, full).Grow(2)));
        DrawLine(font, shown, new Vector2(x, y), lineHeight, color, full);
        // In each second since the last change the caret shows for the first 0.55: visible after
        // 2.3 seconds, hidden after 2.7.
        if (field.IsFocused && ((time - state.Changed) % 1.0) < 0.55)
        {
            var caretLeft = (showPlaceholder ? x : x + caretX) - (pixel * 0.5f);
            var caretHeight = fontSize * 1.2f;
            // The caret is at least two window pixels wide, however small the view: at scale 0.25
            // a pixel is 4 units, so it is 8 units wide instead of 3.
            Geometry.Rectangle(path, caretLeft, r.Y + ((r.Height - caretHeight) / 2), MathF.Max(3, pixel * 2), caretHeight);
            geometry.Fill(path, Paint.Solid((style?.Color ?? FieldText).ToRaylib(opacity)), pixel);
        }

        SetScissor(saved);
        if (field.IsFocused)
        {
            var radius = obj.GetBehaviour<ShapeGraphic>() is { Kind: ShapeKind.RoundedRectangle } shape ? shape.CornerRadius : 0;
            Geometry.RoundedRectangle(path, r.X, r.Y, r.Width, r.Height, radius, pixel);
            geometry.Stroke(path, FocusRingWidth, FocusRing.ToRaylib(opacity), pixel);
        }
    }

    /// <summary>
    /// The inputs of the last layout, which serve as its key, and the results. Widths runs parallel
    /// to Lines, and DrawText indexes both together.
    /// </summary>
    private sealed class TextCache
    {
        public string? Text { get; set; }

        public float Width { get; set; }

        public float Height { get; set; }

        public float FontSize { get; set; }

        public bool Bold { get; set; }

        public bool Wrap { get; set; }

        public int FontBase { get; set; }

        public List<string> Lines { get; set; } = [];

        public List<float> Widths { get; set; } = [];
    }

    /// <summary>
    /// What a field looked like when last drawn, kept only to notice changes and time the caret's
    /// blink.
    /// </summary>
    private sealed class FieldState
    {
        public string Text { get; set; } = "";

        public int Caret { get; set; }

        public bool Focused { get; set; }

        public double Changed { get; set; }
    }
}
