/*
 * Opens an offline classic match, taps each seat but the player's own and checks what the profile
 * window offers for a bot. It then calls the add-friend behaviour directly and searches the
 * captured log for any trace of a friends request.
 */
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Social;
using Kavarix.Game.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Social;

/// <summary>
/// Nothing is shared between cases: each opens its own scene with its own log.
/// </summary>
public sealed class InMatchFriendTests
{
    // Against the computer every other seat is a bot: his profile offers no add-friend and the backend is asked nothing.
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void In_offline_play_a_tapped_seat_offers_no_add_friend_and_no_friends_request_is_made(int seats)
    {
        // Created before the scene and handed to it, so the log covers everything from the opening
        // of the match.
        var logs = new CapturingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var scene = MatchScene.Open(MyGameMode.Classic, seats, seed: 3, loggerFactory: factory);
        using var scope = scene.Enter();
        var profile = scene.Host.Loop.FindIncludingInactive(ProfileLayout.WindowName)!;
        var window = profile.GetRequiredBehaviour<Kavarix.Game.Menu.PlayerInfoController>().window;
        var check = window.GetRequiredBehaviour<CheckIfPlayerIsFriend>();

        // Two seats give one bot to tap, four give three; the player's own seat is skipped.
        foreach (var seat in scene.Match.playerObjects.Where(p => p.id != scene.Match.myId))
        {
            scene.Match.ButtonClick(seat.id);
            scene.Host.Frames(3);
            Assert.True(profile.ActiveSelf);
            Assert.False(window.Find(ProfileLayout.AddFriendButtonName)!.ActiveSelf);
            Assert.Equal("Computer player", window.Find(FriendsMatchLayout.ReasonName)!.GetRequiredBehaviour<Kavarix.Engine.Widgets.TextGraphic>().Text);
            Assert.False(check.Checking);
        }

        // Called although its button is hidden, so the log checks below cover the behaviour itself
        // and not only the window.
        window.GetRequiredBehaviour<PlayFabAddFriend>().AddFriend();
        scene.Host.Frames(3);
        Assert.DoesNotContain("Playfab Error", logs.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain("friend", logs.AllText, StringComparison.OrdinalIgnoreCase);
    }
}
