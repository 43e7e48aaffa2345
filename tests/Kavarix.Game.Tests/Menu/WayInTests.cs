/*
 * Takes one new guest through login, menu, offline match, menu again and back to the login
 * choices, against a real server. Answers arrive at their own pace, so the steps that change the
 * screen are followed by UntilAsync, which waits for a visible result before the next tap.
 */
using Kavarix.Game.Accounts;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Tests.Accounts;
using Kavarix.Game.Tests.Support;
using Kavarix.Tests.Shared;
using L = Kavarix.Game.Layout.LoginScreensLayout;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The way in, headless against the real server: a first start, the guest login, the menu, a match and back, switching the user.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class WayInTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    [Fact]
    public async Task A_new_guest_reaches_the_menu_plays_from_it_and_switches_back_to_the_login_choices()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        // The menu scene has to be registered before the guest login, which leads into it.
        device.Host.Loop.Scenes.Register(SceneNames.MenuScene, root => MenuSceneLayout.Build(root, MenuSceneServices.Headless));

        device.Tap(L.GuestLoginButton);
        await device.ReachMenuAsync();
        // The balance may be filled in after the menu appears, so it is awaited instead of
        // asserted at once.
        await device.UntilAsync(() => device.Text(MenuSceneLayout.CoinsName) == "5 INR", "the coins");
        Assert.Matches("^Guest[0-8]{6}$", device.Text(MenuSceneLayout.PlayerNameName));
        Assert.True(device.Shown(MenuSceneLayout.LinkButtonName));

        device.Tap(MenuSceneLayout.PlayButtonName);
        device.Do(h => h.Seconds(0.3));
        device.Tap(MenuSceneLayout.StartOfflineName);
        await device.UntilAsync(() => device.Scene == SceneNames.GameScene, "the match");
        // The match must seat the player under the id the hub got at login.
        Assert.Equal(device.Hub.PlayFabId, device.Host.Find("GameGUI").GetRequiredBehaviour<GameGUIController>().myId);
        device.Do(h => h.Seconds(1));
        device.Tap("LeaveButton");
        await device.UntilAsync(() => device.Scene == SceneNames.MenuScene && device.Shown(MenuSceneLayout.SwitchUserButtonName), "the menu again");

        device.Tap(MenuSceneLayout.SwitchUserButtonName);
        device.Tap(SwitchUserDialog.ConfirmButton);
        await device.UntilAsync(() => device.Scene == SceneNames.LoginSplash && device.Shown(L.LoginCanvas), "the login choices");
        // Switching the user must also drop the stored login type from the preferences, not just
        // show the login screen.
        Assert.False(device.Host.Loop.Preferences.HasKey(LoginStore.LoggedTypeKey));
        Assert.Equal(0, device.Host.Loop.ErrorCount);
    }
}
