/*
 * Adds the friend controls to a running match by wiring new behaviours to the match controller and
 * to an already built profile window. Build makes the result window first, because both the match
 * and the request dialog's listener keep a reference to it. After that, control comes from events:
 * opening a profile runs the friend check, the add button runs PlayFabAddFriend, and the answers
 * to a request go through PhotonChatListener2.
 */
using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;
using Kavarix.Game.Social;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The game scene's friends screens: the add-friend control of a tapped seat's profile window, the friend-request
/// dialog (event 177) and the window that says how a request ended.
/// </summary>
public static class FriendsMatchLayout
{
    public const string ReasonName = "FriendReason";
    public const string RequestDialogName = "FriendRequestDialog";
    public const string AcceptName = "AcceptFriendButton";
    public const string RejectName = "RejectFriendButton";
    public const string AddedWindowName = "AddedFriendWindow";

    public static void Build(GameObject root, GameGUIController match, PlayerInfoController profile)
    {
        var added = BuildAddedWindow(root);
        match.addedFriendWindow = added;
        BuildAddFriend(match, profile);
        BuildRequestDialog(root, match, added);
    }

    // The seat's profile window offers to befriend him; where it may not, a line in the control's place says why.
    private static void BuildAddFriend(GameGUIController match, PlayerInfoController profile)
    {
        // The button belongs to the profile window and must already exist. The reason line copies
        // its position, so moving the button beforehand moves both, while moving it later leaves
        // the line behind.
        var button = profile.addFriendButton;
        var reason = Text(profile.window, ReasonName, "", 36, bold: false, Palette.TextSecondary);
        reason.GameObject.Position = button.Position;
        reason.GameObject.Size = new Vector2(760, 60);
        reason.GameObject.SetActive(false);
        // The check gets both the button and the line that takes its place, so it can show one and
        // hide the other. Both behaviours are attached to the profile window itself.
        var check = profile.window.AddBehaviour(new CheckIfPlayerIsFriend { AddFriendButton = button, mainObject = profile.window, reason = reason, match = match });
        var add = profile.window.AddBehaviour(new PlayFabAddFriend { close = profile.Close, match = match });
        button.GetRequiredBehaviour<Button>().AddClick(add.AddFriend);
        // Checks again on each opening, because the same window serves different seats and an
        // answer for one player does not hold for the next.
        match.PlayerProfileOpened += check.Check;
    }

    private static void BuildRequestDialog(GameObject root, GameGUIController match, GameObject added)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, RequestDialogName, new Vector2(900, 600));
        Picture(card, "Icon", FriendsIconPainter.AddFriend, new Vector2(0, -180), new Vector2(120, 120)).Color = Palette.GoldTop;
        var title = Text(card, "Title", "Friend request", 56, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -70);
        title.GameObject.Size = new Vector2(800, 80);
        var text = Text(card, "Message", "", 38, bold: false, Palette.Text);
        text.WordWrap = true;
        text.GameObject.Position = new Vector2(0, 40);
        text.GameObject.Size = new Vector2(800, 110);
        var reject = MenuSceneLayout.OutlineButton(card, RejectName, "Decline", null, new Vector2(370, 124));
        reject.GameObject.Position = new Vector2(-200, 200);
        var accept = MenuSceneLayout.GoldButton(card, AcceptName, "Accept", new Vector2(370, 124));
        accept.GameObject.Position = new Vector2(200, 200);
        // The listener is also given the result window, since the request dialog has no text of
        // its own for the outcome.
        var listener = dialog.GameObject.AddBehaviour(new PhotonChatListener2
        {
            animator = dialog,
            text = text,
            rejectButton = reject.GameObject,
            acceptButton = accept.GameObject,
            addedFriendWindow = added,
            match = match,
        });
        accept.AddClick(listener.accept);
        // Declining closes the dialog through the listener with a word for the outcome, not with a
        // bare Hide, so the listener learns that the request was turned down.
        reject.AddClick(() => listener.hideDialog("rejected"));
    }

    private static GameObject BuildAddedWindow(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, AddedWindowName, new Vector2(860, 440));
        var message = Text(card, "Message", "", 40, bold: true, Palette.Text);
        message.WordWrap = true;
        message.GameObject.Position = new Vector2(0, -70);
        message.GameObject.Size = new Vector2(760, 140);
        var ok = MenuSceneLayout.GoldButton(card, "OkButton", "OK", new Vector2(400, 124));
        ok.GameObject.Position = new Vector2(0, 110);
        ok.AddClick(dialog.Hide);
        // The behaviour is put on the dialog's root object, the same one that is returned, so
        // whoever holds that object can reach AddedFriendWindow from it and set the empty message.
        dialog.GameObject.AddBehaviour(new AddedFriendWindow { dialog = dialog, message = message });
        return dialog.GameObject;
    }
}
