/*
 * Answers two board events with short-lived child pictures, each of which a routine grows, fades
 * and then destroys. Board must be set before the first frame, because the handlers are attached
 * there. Every effect has its own object and routine, so several can overlap.
 */
using System.Collections;
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Board;

namespace Kavarix.Game.Layout;

/// <summary>Looks only: a burst where a pawn is captured and a sparkle where one reaches home.</summary>
public sealed class BoardEffects : Behaviour
{
    public LudoGameController Board { get; set; } = null!;

    protected override void FirstFrame()
    {
        Board.Captured += (_, victim) => Spawn(GameArt.Burst, victim.GameObject.Position, Palette.Danger, 150, 0.45f, spin: false);
        Board.PawnHome += pawn => Spawn(GameArt.Sparkle, pawn.GameObject.Position, Rgba.White, 130, 0.7f, spin: true);
    }

    private void Spawn(Picture picture, Vector2 at, Rgba tint, float size, float seconds, bool spin)
    {
        var effect = GameObject.CreateChild("Effect");
        effect.AnchorMin = effect.AnchorMax = Vector2.Zero;
        effect.Position = at;
        effect.Size = new Vector2(size, size);
        var image = effect.AddBehaviour<PictureGraphic>();
        image.Picture = picture;
        image.Color = tint;
        // Keeps the picture from catching taps meant for what lies beneath it.
        image.RaycastTarget = false;
        StartRoutine(Fade(effect, seconds, spin));
    }

    private IEnumerator Fade(GameObject effect, float seconds, bool spin)
    {
        var start = Loop.Clock.Time;
        while (Loop.Clock.Time - start < seconds)
        {
            var t = (float)((Loop.Clock.Time - start) / seconds);
            // Here t runs from 0 to just under 1. Halfway, scale is 0.9 and opacity 0.75: squaring
            // t holds the picture visible early and drops it quickly at the end.
            effect.Scale = Vector2.One * (0.4f + t);
            effect.Opacity = 1 - (t * t);
            effect.Rotation = spin ? t * 90 : 0;
            yield return null;
        }

        effect.Destroy();
    }
}
