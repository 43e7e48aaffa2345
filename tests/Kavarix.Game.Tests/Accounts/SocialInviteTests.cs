/*
 * Drives a simulated device through a social login against the server fixture, with the friends
 * layout as its whole menu scene. Clicks go through device.Do and their results are awaited with
 * UntilAsync, because replies arrive only while the loop keeps running. The balance and the
 * request logs are checked first, then the server's ledger, which shows which friends the payments
 * were for.
 */
using System.Numerics;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Social;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Storage;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;
using L = Kavarix.Game.Layout.LoginScreensLayout;

namespace Kavarix.Game.Tests.Accounts;

/// <summary>A social-network login invites its friends from the friends menu; the server pays once per friend.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class SocialInviteTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    [Fact]
    public async Task Inviting_a_social_friend_sends_the_app_request_and_is_paid_once_per_friend()
    {
        await using var device = new LoginDevice(server);
        device.Start();
        device.Host.Loop.Scenes.Register(SceneNames.MenuScene, root => FriendsLayout.Build(root, root, Vector2.Zero));
        device.Social.Name = "Asha";
        device.Tap(L.FacebookLoginButton);
        await device.ReachMenuAsync();
        await device.UntilAsync(() => device.Session.facebookFriendsMenu is not null, "the friends menu");
        var menu = (FacebookFriendsMenu)device.Session.facebookFriendsMenu!;
        var coins = device.Session.myPlayerData.GetCoins();

        device.Do(_ => FriendsLayout.Open(menu));
        // The rows appear some time after the menu opens, so indexing friendsObjects before all
        // six exist could fail.
        await device.UntilAsync(() => menu.friendsObjects.Count(r => r.Name == FriendsLayout.SocialRowName) == 6, "the invitable friends");
        var first = menu.friendsObjects[0];
        Assert.Equal("Asha Rao", first.Find(FacebookFriendsMenu.FriendNameName)!.GetRequiredBehaviour<TextGraphic>().Text);

        Button Invite(int row) => menu.friendsObjects[row].Find(FacebookFriendsMenu.InviteButtonName)!.GetRequiredBehaviour<Button>();
        device.Do(_ => Invite(0).Click());
        await device.UntilAsync(() => device.Session.myPlayerData.GetCoins() == coins + StaticStrings.rewardCoinsForFriendInvite, "the reward on the balance");
        // Row 0 is clicked again after it has been paid. Three clicks must give three logged
        // requests but only two rewards, so the next wait expects coins plus twice the reward.
        device.Do(_ => Invite(0).Click());
        device.Do(_ => Invite(1).Click());
        await device.UntilAsync(() => device.Session.myPlayerData.GetCoins() == coins + (2 * StaticStrings.rewardCoinsForFriendInvite), "the second friend's reward");
        await device.UntilAsync(() => device.Logs.AllText.Split('\n').Count(l => l.StartsWith("REQUEST RESULT: {", StringComparison.Ordinal)) == 3, "three requests sent");
        Assert.Contains("RESULT: Cancelled - False", device.Logs.AllText);

        await using var db = await server.DbAsync();
        var paid = await db.Ledger.Where(l => l.PlayerId == device.Hub.PlayFabId && l.Reason == LedgerReasons.InviteReward).Select(l => l.Reference).ToListAsync();
        // The query sets no order, so the references are sorted before the comparison. A repeat
        // payment for the first friend would show up as an extra entry.
        Assert.Equal(["friend:sandbox-invite-1", "friend:sandbox-invite-2"], paid.Order());
    }
}
