using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Social;
using Kavarix.Game.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Social;

public sealed class InMatchFriendTests
{
    // Against the computer every other seat is a bot: the panel offers nothing and asks the backend nothing.
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void In_offline_play_a_tapped_seat_offers_no_add_friend_and_no_friends_request_is_made(int seats)
    {
        var logs = new CapturingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var scene = MatchScene.Open(MyGameMode.Classic, seats, seed: 3, loggerFactory: factory);
        using var scope = scene.Enter();
        var panel = scene.Host.Loop.FindIncludingInactive(FriendsMatchLayout.SeatMenuName)!;
        var card = panel.Find("Card")!;
        var check = card.GetRequiredBehaviour<CheckIfPlayerIsFriend>();

        foreach (var seat in scene.Match.playerObjects.Where(p => p.id != scene.Match.myId))
        {
            scene.Match.ButtonClick(seat.id);
            scene.Host.Frames(3);
            Assert.True(panel.ActiveSelf);
            Assert.False(card.Find(FriendsMatchLayout.AddFriendName)!.ActiveSelf);
            Assert.Equal((false, CheckIfPlayerIsFriend.ShortHeight), (check.Checking, card.Size.Y));
        }

        card.GetRequiredBehaviour<PlayFabAddFriend>().AddFriend();
        scene.Host.Frames(3);
        Assert.DoesNotContain("Playfab Error", logs.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain("friend", logs.AllText, StringComparison.OrdinalIgnoreCase);
    }
}
