using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>What the menu adds around its page: the settings, profile and legal windows, the title's sparkles and quitting on Escape.</summary>
internal static class MenuWindowsLayout
{
    // Sparkles around the title, in title coordinates, with their sizes.
    private static readonly (Vector2 At, float Size)[] Sparkles = [(new(-330, -110), 64), (new(318, -96), 52), (new(-250, 26), 40), (new(372, 20), 60)];

    public static (SettingsWindowController Settings, PlayerInfoController Profile, EditProfileController Editor) Build(
        GameObject root, GameObject menuCanvas, GameObject title, PictureGraphic avatar, TextGraphic name, Vector2 settingsSlot)
    {
        root.CreateChild("ScalerAnimationHandler").AddBehaviour<ScalerAnimationHandler>();
        var legal = LegalLayout.Build(root);
        var settings = SettingsLayout.Build(root, menuCanvas, settingsSlot, legal);
        var (profile, editor) = ProfileLayout.BuildMenu(root, avatar.GameObject.Parent!, name, avatar);
        foreach (var (at, size) in Sparkles)
        {
            Sparkle(title, at, size);
        }

        // Escape quits only from the bare menu page: anything drawn over it (a dialog, a window) takes it first.
        root.CreateChild("QuitOnEscape").AddBehaviour(new QuitOnEscapeOrBack
        {
            windowOpen = () => !menuCanvas.ActiveSelf || root.Children.SkipWhile(c => c != menuCanvas).Skip(1)
                .Any(c => c.ActiveSelf && c.GetBehavioursInChildren<Graphic>().Any()),
        });
        return (settings, profile, editor);
    }

    private static void Sparkle(GameObject parent, Vector2 at, float size)
    {
        var picture = Picture(parent, "Sparkle", GameArt.Sparkle, at, new Vector2(size, size));
        picture.GameObject.AddBehaviour<Animator>().Define(MenuEffect.State, 1f, (o, t) =>
        {
            // Flares up and fades, turning a little.
            var glow = MathF.Sin(t * MathF.PI);
            o.Scale = new Vector2(0.4f + (0.6f * glow));
            o.Opacity = glow;
            o.Rotation = 40 * t;
        }, loop: true);
        picture.GameObject.AddBehaviour(new MenuEffect { image = picture });
    }
}
