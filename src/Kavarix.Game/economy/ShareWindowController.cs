using System.Collections;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Core;
using Kavarix.Game.Online;

namespace Kavarix.Game.Economy;

/// <summary>The invite window: the player's referral code and the share button that hands the invite text to the share sheet.</summary>
public sealed class ShareWindowController : Behaviour
{
    public TextGraphic inviteCodeText = null!;
    public string subject = "Invite Your Friends";
    public string body = "";

    public static string InviteText(string referralCode) =>
        "Play Kavarix & Win Unlimited Money Daily, Join now with my Invite Code " + referralCode + " Get ₹ 5 BONUS Instantly.. Download link :- " + StaticStrings.ShareApkLink;

    /// <summary>The code as the last referral answer left it ("NIL" when it failed or none came yet).</summary>
    public string ReferralCode => Loop.Preferences.GetString(LoginStore.ReferralCodeKey) is { Length: > 0 } code ? code : PlayFabManager.NoReferral;

    public void OnAndroidTextSharingClick() => Loop.Routines.Start(ShareAndroidText(), this);

    /// <summary>Shows the code whenever the window opens (a login may have fetched it since).</summary>
    public void ShowCode() => inviteCodeText.Text = ReferralCode;

    protected override void FirstFrame() => ShowCode();

    private IEnumerator ShareAndroidText()
    {
        body = InviteText(ReferralCode);
        yield return Wait.EndOfFrame;
        Loop.Platform.Share.ShareText(subject, body);
    }
}
