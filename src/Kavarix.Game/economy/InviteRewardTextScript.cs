/*
 * Fills the text widget on its own object once, in the first frame, so a later change to the
 * reward value does not reach the label.
 */
using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Economy;

/// <summary>The invite reward line: "Earn 5 coins".</summary>
public sealed class InviteRewardTextScript : Behaviour
{
    protected override void FirstFrame() =>
        GameObject.GetRequiredBehaviour<TextGraphic>().Text = "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
}
