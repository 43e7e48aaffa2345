/*
 * Opens the invite window from the headless menu and checks the code it shows and the text it
 * shares. The code comes from the preferences and the download link from the static settings, so
 * both are set before the menu loads. The host's recorder captures the shared text.
 */
using Kavarix.Game.Accounts;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Layout;
using Kavarix.Game.Tests.Support;

namespace Kavarix.Game.Tests.Economy;

/// <summary>The menu's invite window: the referral code the login fetched, the reward line and the shared invite text.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class InviteWindowTests : IDisposable
{
    private readonly SessionHost session = new();

    public void Dispose()
    {
        StaticStrings.Apply(new GameSettings());
        session.Dispose();
    }

    [Theory]
    [InlineData("482913", "482913")]
    [InlineData(null, "NIL")] // no referral answer (or a failed one): the window shows and shares "NIL"
    public void The_window_shows_the_code_and_shares_the_invite_text(string? stored, string shown)
    {
        StaticStrings.Apply(new GameSettings { ShareApkLink = "https://kavarix.example/get" });
        var host = session.Host;
        // For null the key is left unset, as opposed to being stored empty, so the fallback "NIL"
        // comes into play.
        if (stored is not null)
        {
            host.Loop.Preferences.SetString(LoginStore.ReferralCodeKey, stored);
        }

        MenuSceneLayout.Register(host.Loop, () => MenuSceneServices.Headless);
        host.Loop.Scenes.Load(SceneNames.MenuScene);
        host.Frames(2);
        host.Tap(EconomyScreensLayout.InviteButtonName);
        // Leaves the window time to open before it is read and tapped.
        host.Frames(20);

        Assert.Equal(shown, host.TextOf(EconomyScreensLayout.InviteCodeName));
        Assert.Equal("Earn 5 coins", host.TextOf(EconomyScreensLayout.InviteRewardName));
        host.Tap(EconomyScreensLayout.ShareName);
        host.Frames(2);
        Assert.Equal(
            ["Play Kavarix & Win Unlimited Money Daily, Join now with my Invite Code " + shown + " Get ₹ 5 BONUS Instantly.. Download link :- https://kavarix.example/get"],
            host.Recorder.Shared);
        // The full text is pinned above; this ties InviteText to the same wording.
        Assert.Equal(ShareWindowController.InviteText(shown), host.Recorder.Shared[0]);
    }
}
