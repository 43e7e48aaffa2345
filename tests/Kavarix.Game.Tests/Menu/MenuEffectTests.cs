/*
 * Checks the random delay and speed of the menu's sparkle by stepping a headless host frame by
 * frame until the picture is enabled.
 */
using Kavarix.Engine.Animation;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Tests.Menu;

public sealed class MenuEffectTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_sparkle_stays_hidden_until_its_random_start_within_a_second_then_twinkles_slowly(int seed)
    {
        var host = new HeadlessHost();
        host.Loop.CosmeticRandom = new Random(seed);
        var obj = host.Loop.CreateObject("Sparkle");
        var image = obj.AddBehaviour<PictureGraphic>();
        var animator = obj.AddBehaviour<Animator>().Define(MenuEffect.State, 1, (_, _) => { }, loop: true);
        obj.AddBehaviour(new MenuEffect { image = image });

        var hiddenFor = 0.0;
        // The limit of 2 seconds only ends the loop if the sparkle never shows. The range below is
        // the real check, with one frame of tolerance because time is counted in whole frames.
        while (!image.Enabled && hiddenFor < 2)
        {
            Assert.False(animator.IsPlaying);
            host.Frame();
            hiddenFor += HeadlessHost.FrameSeconds;
        }

        Assert.InRange(hiddenFor, 0, 1 + HeadlessHost.FrameSeconds);
        Assert.Equal(MenuEffect.State, animator.CurrentState);
        Assert.InRange(animator.Speed, 0.1f, 0.3f);
    }
}
