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
/// The game scene's friends screens: the small panel of a tapped seat with its add-friend control, the
/// friend-request dialog (event 177) and the window that says how a request ended.
/// </summary>
public static class FriendsMatchLayout
{
    public const string SeatMenuName = "PlayerFriendMenu";
    public const string AddFriendName = "AddFriendButton";
    public const string RequestDialogName = "FriendRequestDialog";
    public const string AcceptName = "AcceptFriendButton";
    public const string RejectName = "RejectFriendButton";
    public const string AddedWindowName = "AddedFriendWindow";

    private const float PanelWidth = 760;
    private const float PanelHeight = 420;

    public static void Build(GameObject root, GameGUIController match)
    {
        var added = BuildAddedWindow(root);
        match.addedFriendWindow = added;
        BuildSeatMenu(root, match);
        BuildRequestDialog(root, match, added);
    }

    private static void BuildSeatMenu(GameObject root, GameGUIController match)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, SeatMenuName, new Vector2(PanelWidth, PanelHeight));
        // Everything hangs from the top edge, so the card can shrink when there is nothing to offer.
        var name = Text(card, "PlayerName", "", 52, bold: true, Palette.Text);
        name.GameObject.AnchorMin = name.GameObject.AnchorMax = new Vector2(0.5f, 0);
        name.GameObject.Position = new Vector2(0, 84);
        name.GameObject.Size = new Vector2(PanelWidth - 96, 80);
        var reason = Text(card, "Reason", "", 32, bold: false, Palette.TextSecondary);
        reason.GameObject.AnchorMin = reason.GameObject.AnchorMax = new Vector2(0.5f, 0);
        reason.GameObject.Position = new Vector2(0, 170);
        reason.GameObject.Size = new Vector2(PanelWidth - 96, 50);
        var button = MenuSceneLayout.GoldButton(card, AddFriendName, "     Add friend", new Vector2(480, 124), 44);
        button.GameObject.AnchorMin = button.GameObject.AnchorMax = new Vector2(0.5f, 0);
        button.GameObject.Position = new Vector2(0, 270);
        Picture(button.GameObject, "Icon", FriendsIconPainter.AddFriend, new Vector2(-150, 0), new Vector2(60, 60)).Color = Palette.OnGold;

        var check = card.AddBehaviour(new CheckIfPlayerIsFriend { AddFriendButton = button.GameObject, mainObject = card, reason = reason, match = match });
        var add = card.AddBehaviour(new PlayFabAddFriend { menuObject = dialog, match = match });
        button.AddClick(add.AddFriend);
        match.PlayerProfileOpened += id =>
        {
            name.Text = match.playerObjects.FirstOrDefault(p => p.id == id)?.name ?? "";
            check.Check(id);
            add.showMenu();
        };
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
        dialog.GameObject.AddBehaviour(new AddedFriendWindow { dialog = dialog, message = message });
        return dialog.GameObject;
    }
}
