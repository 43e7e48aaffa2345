/*
 * Alternates menu and game scene loads on a headless host and checks that the holder from the
 * first menu visit is the sole one left. Each menu load builds a fresh holder with a numbered
 * picture, so the picture's name tells which visit it came from.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Media;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Tests.Menu;

public class StaticGameVariablesControllerTests
{
    [Fact]
    public void One_holder_survives_scene_loads_and_a_later_menu_visit()
    {
        var host = new HeadlessHost();
        var built = 0;
        host.Loop.Scenes.Register("MenuScene", root =>
        {
            var holder = root.CreateChild(StaticGameVariablesController.ObjectName).AddBehaviour<StaticGameVariablesController>();
            // The postfix increment names the pictures visit0 and visit1, while built ends at 2.
            holder.avatars = [Picture.FromPixels(1, 1, new byte[4], "visit" + built++)];
        });
        host.Loop.Scenes.Register("GameScene", _ => { });

        foreach (var scene in new[] { "MenuScene", "GameScene", "MenuScene", "GameScene" })
        {
            host.Loop.Scenes.Load(scene);
            host.Frame();
        }

        var holders = host.Loop.Roots.Select(r => r.GetBehaviour<StaticGameVariablesController>()).OfType<StaticGameVariablesController>().ToList();
        Assert.Equal(2, built);
        Assert.Equal("visit0", Assert.Single(holders).avatars[0].Name);
        Assert.Same(holders[0].GameObject, host.Loop.FindIncludingInactive(StaticGameVariablesController.ObjectName));
    }
}
