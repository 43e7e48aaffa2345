/*
 * Builds the object trees of the game's windows and pages in code. ScaledWindow and SlidingScreen
 * each make a stretched layer under the given root, title it through Heading and return it
 * inactive, so the caller has to show it. They differ in how they close: ScaledWindow wires its
 * taps to ScalerAnimationHandler, while SlidingScreen defines the show and hide states its
 * WindowTransitionController names. IconDisc stands apart and only decorates the parent it is
 * given.
 */
using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>The frames the settings, profile and legal windows are built in.</summary>
internal static class WindowParts
{
    private const float SlideSeconds = 0.22f;
    private const float HideSeconds = 0.16f;

    /// <summary>
    /// A window that scales in over the dimmed screen: the full-screen layer (its canvas, hidden at first) holds
    /// the dim and the card; a tap on the dim or the round close button closes it.
    /// </summary>
    public static (GameObject Canvas, GameObject Window, Button Close) ScaledWindow(GameObject root, string name, Vector2 size, string title)
    {
        var canvas = root.CreateChild(name);
        Stretch(canvas);
        var dim = Shape(canvas, "Dim", ShapeKind.Rectangle, Rgba.Black.WithAlpha(0.6f));
        dim.RaycastTarget = true;
        Stretch(dim.GameObject);
        var (card, face) = MenuSceneLayout.Panel(canvas, name + "Card", Vector2.Zero, size, 48);
        // The card takes taps itself; otherwise one beside its controls would reach the dim behind
        // it and close the window.
        face.RaycastTarget = true;
        // Offsets count from the card's centre with y growing downwards, so minus half the height
        // is the top edge: on a card 1000 high the title sits at -404.
        Heading(card, title, (-size.Y / 2) + 96);
        var close = CloseButton(card, name + "Close", new Vector2((size.X / 2) - 84, (-size.Y / 2) + 84));
        close.AddClick(() => ScalerAnimationHandler.Close(root.Loop, card, close.GameObject));
        dim.GameObject.AddBehaviour<TapAction>().action = () => ScalerAnimationHandler.Close(root.Loop, card);
        canvas.SetActive(false);
        return (canvas, card, close);
    }

    /// <summary>A full-screen page that slides up and fades in, and back down when it hides.</summary>
    public static (GameObject Screen, WindowTransitionController Transition) SlidingScreen(GameObject root, string name, string title)
    {
        var screen = root.CreateChild(name);
        Stretch(screen);
        var background = Shape(screen, "Background", ShapeKind.Rectangle, Palette.BackgroundTop);
        background.GradientBottom = Palette.BackgroundBottom;
        background.RaycastTarget = true;
        Stretch(background.GameObject);
        var content = screen.CreateChild("Content");
        Stretch(content);
        // Here the top edge is fixed at -960, half of a 1920-unit height, and the title sits 120
        // below it.
        Heading(content, title, -960 + 120);
        var transition = screen.AddBehaviour<WindowTransitionController>();
        var animator = screen.AddBehaviour<Animator>()
            .Define(WindowTransitionController.ShowState, SlideSeconds, (o, t) =>
            {
                // Cubic ease-out, fast first and slow at the end: at t = 0.5 it gives 0.875, so
                // the content is only 10 of its 80 units from rest.
                var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
                o.Opacity = eased;
                content.Position = new Vector2(0, 80 * (1 - eased));
            })
            .Define(WindowTransitionController.HideState, HideSeconds, (o, t) =>
            {
                // Hiding fades evenly while the content speeds up downwards: at t = 0.5 the
                // opacity is 0.5 and the offset 20.
                o.Opacity = 1 - t;
                content.Position = new Vector2(0, 80 * t * t);
            });
        // Disabling waits for the end of the hide state, since doing it earlier would cut the fade
        // short.
        animator.OnEnd(WindowTransitionController.HideState, transition.DisableGameObject);
        screen.SetActive(false);
        return (screen, transition);
    }

    public static TextGraphic Heading(GameObject parent, string text, float y)
    {
        var heading = Text(parent, "Title", text, 64, bold: true, Palette.Text);
        heading.GameObject.Position = new Vector2(0, y);
        heading.GameObject.Size = new Vector2(640, 90);
        return heading;
    }

    /// <summary>A round 96 px button with a cross.</summary>
    public static Button CloseButton(GameObject parent, string name, Vector2 position)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(96, 96);
        var disc = obj.AddBehaviour<ShapeGraphic>();
        disc.Kind = ShapeKind.Ellipse;
        disc.Color = Palette.PanelHighlight;
        disc.GradientBottom = Palette.Panel.Lerp(Palette.PanelHighlight, 0.4f);
        Picture(obj, "Icon", SettingsArt.Close, Vector2.Zero, new Vector2(48, 48)).Color = Palette.SecondaryText;
        return obj.AddBehaviour<Button>();
    }

    /// <summary>A round icon on a highlight disc, as the menu tiles have them.</summary>
    public static void IconDisc(GameObject parent, Picture icon, Vector2 position, float size)
    {
        var disc = Shape(parent, "IconDisc", ShapeKind.Ellipse, Palette.PanelHighlight);
        disc.GradientBottom = Palette.Panel.Lerp(Palette.PanelHighlight, 0.4f);
        disc.GameObject.Position = position;
        disc.GameObject.Size = new Vector2(size, size);
        // The icon keeps to 0.6 of the disc's diameter, so a disc of 100 holds an icon of 60.
        Picture(disc.GameObject, "Icon", icon, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
    }
}
