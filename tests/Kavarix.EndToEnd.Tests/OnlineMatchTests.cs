using Kavarix.Game.Layout;
using Kavarix.Tests.Shared;

namespace Kavarix.EndToEnd.Tests;

/// <summary>Whole online matches between headless devices through the real server, each device its own guest.</summary>
public sealed class OnlineMatchTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    [Fact]
    public async Task Guests_log_in_through_the_login_scene_and_reach_the_lobby()
    {
        await using var table = new OnlineTable(server, 2);
        await table.LoginAsync();
        Assert.All(table.Devices, d => Assert.Equal(SceneNames.MenuScene, d.Scene));
    }
}
