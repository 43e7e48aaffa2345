/*
 * Builds the friends windows as object trees and hands back the two behaviours that later drive
 * them, a FacebookFriendsMenu and a PhotonChatListener. Build makes the dialogs under the scene
 * root first, because the toolbar button's click captures the finished menu. The list starts
 * without rows: the menu is given the two row methods as factories. The builders create texts and
 * buttons, put references to them into a behaviour and then wire the clicks that need it.
 * Positions inside a card are offsets of an element's centre from the card's centre, with y
 * growing downwards.
 */
using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Menu;
using Kavarix.Game.Social;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The menu's friends screens: the friends window (filter, one row per friend with presence, challenge and remove,
/// and the social-network friends to invite), the remove confirmation, and the private-room invitation dialog.
/// </summary>
public static class FriendsLayout
{
    public const string FriendsButtonName = "FriendsButton";
    public const string FriendsDialogName = "FriendsMenu";
    public const string FilterName = "FriendsFilter";
    public const string CloseName = "CloseFriendsButton";
    public const string ListName = "FriendsList";
    public const string EmptyName = "NoFriendsText";
    public const string ChallengeHintName = "ChallengeHint";
    public const string ConfirmDialogName = "RemoveFriendDialog";
    public const string ConfirmButtonName = "RemoveFriendButton";
    public const string InvitationDialogName = "InvitationDialog";
    public const string AcceptName = "AcceptInvitationButton";
    public const string RejectName = "RejectInvitationButton";
    public const string BackendRowName = "FriendRow";
    public const string SocialRowName = "SocialFriendRow";
    public const string StatusName = "Status";
    public const string StatusTextName = "StatusText";

    /// <summary>
    /// These sizes belong together: a card of 984 leaves (984 - 888) / 2 = 48 on each side of a
    /// row, and row texts and buttons are placed from half of RowWidth. A smaller RowWidth moves
    /// the edges but not the fixed text widths, so the name could then run into the buttons.
    /// </summary>
    private const float CardWidth = 984;
    private const float RowWidth = 888;
    private const float RowHeight = 156;

    // Where a row's texts start: a gap of 32 right of the picture.
    private const float TextLeft = (-RowWidth / 2) + 92 + 58 + 32;

    /// <summary>Adds the friends button to the toolbar and the screens over the menu.</summary>
    public static (FacebookFriendsMenu Menu, PhotonChatListener Invitation) Build(GameObject root, GameObject menuCanvas, Vector2 toolbarSlot)
    {
        var menu = BuildFriendsMenu(root);
        var invitation = BuildInvitationDialog(root);
        RoundButton(menuCanvas, FriendsButtonName, FriendsIconPainter.Friends, "Friends", toolbarSlot, Palette.PanelHighlight)
            .AddClick(() => Open(menu));
        return (menu, invitation);
    }

    /// <summary>Opens the friends window through the hub, which fetches the list anew; without a hub the window opens empty.</summary>
    public static void Open(FacebookFriendsMenu menu)
    {
        // The pattern fails both for a null hub and for one whose object has been destroyed, so a
        // menu that outlived its hub takes the other branch instead of calling into it.
        if (menu.playFabManager is { GameObject.IsDestroyed: false } hub)
        {
            hub.GetPlayfabFriends();
        }
        else
        {
            // The menu is handed three empty collections, not null, so it simply has no friends to
            // make rows for.
            menu.addPlayFabFriends([], [], []);
        }
    }

    /// <summary>
    /// Lays the window out from top to bottom in a card 1680 high, so y runs from -840 to 840. The
    /// menu behaviour is made near the end because it needs the scroll content, the filter, the
    /// hidden texts and the confirmation dialog.
    /// </summary>
    private static FacebookFriendsMenu BuildFriendsMenu(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, FriendsDialogName, new Vector2(CardWidth, 1680));
        var title = Text(card, "Title", "Friends", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -748);
        title.GameObject.Size = new Vector2(700, 90);
        var close = CloseButton(card, new Vector2((CardWidth / 2) - 92, -748));

        // The name filter with its magnifying glass.
        var filter = TextField(card, FilterName, "       Search friends", new Vector2(0, -622), new Vector2(RowWidth, 112), cornerRadius: 56, maxLength: 40);
        // The icon's centre lies 56 inside the field's left edge, which is also the radius of its
        // rounded end. The leading spaces in the field's text keep the words clear of the glass,
        // so the two have to be adjusted together.
        Picture(filter.GameObject, "SearchIcon", FriendsIconPainter.Search, new Vector2((-RowWidth / 2) + 56, 0), new Vector2(48, 48)).Color = Palette.TextSecondary;

        var hint = Text(card, ChallengeHintName, "Open a private room to challenge a friend", 28, bold: false, Palette.TextSecondary);
        hint.GameObject.Position = new Vector2(0, -530);
        hint.GameObject.Size = new Vector2(RowWidth, 44);
        hint.GameObject.SetActive(false);

        // Centred at 110 and 1200 high, the list covers y from -490 to 710 and so starts 18 below
        // the hint line. It is 40 wider than a row, which leaves 20 on each side of the rows.
        var area = card.CreateChild(ListName);
        area.Position = new Vector2(0, 110);
        area.Size = new Vector2(RowWidth + 40, 1200);
        var scroll = area.AddBehaviour<ScrollList>();
        scroll.Padding = 8;
        scroll.Spacing = 20;

        var empty = Text(card, EmptyName, "No friends yet.\nAdd players you meet in a match.", 36, bold: false, Palette.TextSecondary);
        empty.WordWrap = true;
        empty.GameObject.Position = new Vector2(0, -200);
        empty.GameObject.Size = new Vector2(RowWidth, 140);
        // This text and the hint above both start hidden and are handed to the menu, so until the
        // menu decides, the window claims neither an empty list nor a missing room.
        empty.GameObject.SetActive(false);

        var (confirm, confirmText, confirmButton) = BuildConfirmDialog(root);
        // The initialiser fills the references before AddBehaviour receives the component, so they
        // are in place from the moment it is attached. The list field takes the scroll list's
        // content object, not the area around it, so that rows go into the part that scrolls. The
        // two row fields take the methods themselves, to be called with the parent of a new row.
        var menu = card.AddBehaviour(new FacebookFriendsMenu
        {
            list = scroll.Content,
            facebookFriendRow = SocialFriendRow,
            playFabFriendRow = BackendFriendRow,
            friendsMenu = dialog,
            filterInputField = filter,
            confirmDialog = confirm,
            confirmDialogText = confirmText,
            confirmDialogButton = confirmButton,
            emptyText = empty.GameObject,
            challengeHint = hint,
        });
        // Wired only now, since the close button was created before the menu whose method it
        // calls.
        close.AddClick(menu.hideFriends);
        return menu;
    }

    /// <summary>A backend friend: picture, name, presence, challenge and remove.</summary>
    private static GameObject BackendFriendRow(GameObject parent)
    {
        var row = Row(parent, BackendRowName);
        var dot = Shape(row, StatusName, ShapeKind.Ellipse, Palette.TextDisabled);
        dot.GameObject.Position = new Vector2(TextLeft + 11, 30);
        dot.GameObject.Size = new Vector2(22, 22);
        var status = Text(row, StatusTextName, "", 28, bold: false, Palette.TextSecondary);
        status.Horizontal = TextAlign.Start;
        status.GameObject.Position = new Vector2(TextLeft + 36 + 160, 30);
        status.GameObject.Size = new Vector2(320, 44);
        // Until PlayFabFriendScript changes them, the dot keeps the disabled colour and the text
        // stays empty.
        row.AddBehaviour(new PlayFabFriendScript { statusIndicator = dot, statusIndicatorText = status });

        // The two discs are 104 wide and centred 200 and 76 from the row's right edge, which
        // leaves 20 between them and 24 at the edge. Neither gets a click here; their names are
        // constants of FacebookFriendsMenu, so the row and that class agree on them.
        IconButton(row, FacebookFriendsMenu.InviteButtonName, FriendsIconPainter.Challenge, new Vector2((RowWidth / 2) - 200, 0), gold: true);
        IconButton(row, FacebookFriendsMenu.DeleteButtonName, FriendsIconPainter.Remove, new Vector2((RowWidth / 2) - 76, 0), gold: false);
        return row;
    }

    /// <summary>A social-network friend: picture, name, the reward, and the invite button.</summary>
    private static GameObject SocialFriendRow(GameObject parent)
    {
        var row = Row(parent, SocialRowName);
        var caption = Text(row, "Caption", "", 28, bold: false, Palette.Money);
        caption.Horizontal = TextAlign.Start;
        caption.GameObject.Position = new Vector2(TextLeft + 190, 30);
        caption.GameObject.Size = new Vector2(380, 44);
        // The reward script sits on the same object as the caption, whose text is left empty here.
        caption.GameObject.AddBehaviour<InviteRewardTextScript>();
        // Takes the same name as the challenge button of a backend row, so a lookup by that name
        // fits both kinds of row. Half its width is 110 and its centre is 140 from the right edge,
        // which leaves a margin of 30.
        var invite = MenuSceneLayout.GoldButton(row, FacebookFriendsMenu.InviteButtonName, "Invite", new Vector2(220, 96), 36);
        invite.GameObject.Position = new Vector2((RowWidth / 2) - 140, 0);
        return row;
    }

    // The parts both kinds of row share: the card, the round picture and the name.
    private static GameObject Row(GameObject parent, string name)
    {
        var (row, _) = MenuSceneLayout.Panel(parent, name, Vector2.Zero, new Vector2(RowWidth, RowHeight), 36);
        // A gold disc of 116 lies behind a picture of 104, so a rim of 6 stays visible around the
        // face. The centre at 92 from the row's left edge and the half width of 58 are also terms
        // of TextLeft; change them there too, or the texts no longer keep their gap.
        var avatar = row.CreateChild("Avatar");
        avatar.Position = new Vector2((-RowWidth / 2) + 92, 0);
        avatar.Size = new Vector2(116, 116);
        var ring = avatar.AddBehaviour<ShapeGraphic>();
        ring.Kind = ShapeKind.Ellipse;
        ring.Color = Palette.GoldTop;
        ring.GradientBottom = Palette.GoldBottom;
        ring.RaycastTarget = false;
        // The first avatar only fills the circle until another picture is set.
        var picture = Picture(avatar, "FriendAvatar", GameArt.Avatars[0], Vector2.Zero, new Vector2(104, 104));
        picture.Circular = true;
        var label = Text(row, FacebookFriendsMenu.FriendNameName, "", 40, bold: true, Palette.Text);
        label.Horizontal = TextAlign.Start;
        // A text's position is its centre, so its left edge plus half its width: TextLeft is -262,
        // and with 380 of width the name runs from -262 to 118, short of the nearest button edge
        // at 192.
        label.GameObject.Position = new Vector2(TextLeft + 190, -24);
        label.GameObject.Size = new Vector2(380, 60);
        // The row is returned inactive, so an unfilled row with an empty name is not seen. Whoever
        // calls the factory has to activate it.
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Makes a round button in one of two looks, a gold gradient for the main action or a
    /// translucent outlined disc for the lesser one, and tints the icon to match. It wires no
    /// click, but returns the Button so that a caller can.
    /// </summary>
    private static Button IconButton(GameObject parent, string name, Engine.Media.Picture icon, Vector2 position, bool gold)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(104, 104);
        var disc = obj.AddBehaviour<ShapeGraphic>();
        disc.Kind = ShapeKind.Ellipse;
        if (gold)
        {
            disc.Color = Palette.GoldTop;
            disc.GradientBottom = Palette.GoldBottom;
        }
        else
        {
            disc.Color = Palette.BackgroundTop.WithAlpha(0.7f);
            disc.OutlineWidth = 3;
            disc.OutlineColor = Palette.SecondaryOutline;
        }

        Picture(obj, "Icon", icon, Vector2.Zero, new Vector2(60, 60)).Color = gold ? Palette.OnGold : Palette.SecondaryText;
        return obj.AddBehaviour<Button>();
    }

    /// <summary>
    /// Returns the parts the menu needs to use one dialog for different friends: the question
    /// starts empty and Remove has no click here, while Cancel needs nothing from the menu and just
    /// hides the dialog.
    /// </summary>
    private static (MenuDialog Dialog, TextGraphic Text, Button Confirm) BuildConfirmDialog(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, ConfirmDialogName, new Vector2(900, 520));
        var title = Text(card, "Title", "Remove friend", 56, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -170);
        title.GameObject.Size = new Vector2(800, 80);
        var text = Text(card, "Question", "", 38, bold: false, Palette.Text);
        text.WordWrap = true;
        text.GameObject.Position = new Vector2(0, -40);
        text.GameObject.Size = new Vector2(780, 130);
        var cancel = MenuSceneLayout.OutlineButton(card, "CancelRemoveButton", "Cancel", null, new Vector2(370, 124));
        cancel.GameObject.Position = new Vector2(-200, 150);
        cancel.AddClick(dialog.Hide);
        var remove = MenuSceneLayout.GoldButton(card, ConfirmButtonName, "Remove", new Vector2(370, 124));
        remove.GameObject.Position = new Vector2(200, 150);
        return (dialog, text, remove);
    }

    /// <summary>
    /// Builds the dialog with empty message and stake texts and passes them to the listener, which
    /// also gets the three buttons so that it can switch between asking and merely telling.
    /// </summary>
    private static PhotonChatListener BuildInvitationDialog(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, InvitationDialogName, new Vector2(936, 820));
        var glow = Picture(card, "Glow", GameArt.GoldGlow, new Vector2(0, -210), new Vector2(420, 300));
        // Lets the glow fill 420 by 300 whatever the proportions of its picture.
        glow.PreserveAspect = false;
        Picture(card, "Icon", FriendsIconPainter.Challenge, new Vector2(0, -250), new Vector2(150, 150)).Color = Palette.GoldTop;
        var title = Text(card, "Title", "Private room invitation", 56, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -112);
        title.GameObject.Size = new Vector2(840, 80);
        var text = Text(card, "Message", "", 40, bold: false, Palette.Text);
        text.WordWrap = true;
        text.GameObject.Position = new Vector2(0, -24);
        text.GameObject.Size = new Vector2(820, 110);

        var stakePill = card.CreateChild("StakePill");
        stakePill.Position = new Vector2(0, 136);
        // The corner radius of 48 below is half of this height, which makes the ends round.
        // Inside, the coin covers x from -192 to -128 and the left-aligned amount starts at -110,
        // so a longer amount grows away from the coin.
        stakePill.Size = new Vector2(440, 96);
        var pill = stakePill.AddBehaviour<ShapeGraphic>();
        pill.Kind = ShapeKind.RoundedRectangle;
        pill.CornerRadius = 48;
        pill.Color = Palette.BackgroundTop.WithAlpha(0.75f);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Palette.Money.WithAlpha(0.55f);
        pill.RaycastTarget = false;
        Picture(stakePill, "CoinIcon", GameArt.Coin, new Vector2(-160, 0), new Vector2(64, 64));
        var stake = Text(stakePill, "Stake", "", 40, bold: true, Palette.Money);
        stake.Horizontal = TextAlign.Start;
        stake.GameObject.Position = new Vector2(40, 0);
        stake.GameObject.Size = new Vector2(300, 60);
        var stakeCaption = Text(card, "StakeCaption", "STAKE", 28, bold: true, Palette.TextSecondary);
        stakeCaption.GameObject.Position = new Vector2(0, 62);
        stakeCaption.GameObject.Size = new Vector2(400, 40);

        var reject = MenuSceneLayout.OutlineButton(card, RejectName, "Decline", null, new Vector2(380, 124));
        reject.GameObject.Position = new Vector2(-206, 300);
        var accept = MenuSceneLayout.GoldButton(card, AcceptName, "Accept", new Vector2(380, 124));
        accept.GameObject.Position = new Vector2(206, 300);
        var ok = MenuSceneLayout.GoldButton(card, "OkInvitationButton", "OK", new Vector2(380, 124));
        ok.GameObject.Position = new Vector2(0, 300);
        // OK lies at the same height as the other two buttons and overlaps both of them, so it
        // starts hidden and must not be shown together with them.
        ok.GameObject.SetActive(false);

        var listener = dialog.GameObject.AddBehaviour(new PhotonChatListener
        {
            animator = dialog,
            text = text,
            okButton = ok.GameObject,
            rejectButton = reject.GameObject,
            acceptButton = accept.GameObject,
            payoutCoinsText = stake,
        });
        // The answers go through the listener and can be wired only once it exists. OK answers
        // nothing and only closes the dialog.
        accept.AddClick(listener.accept);
        reject.AddClick(listener.reject);
        ok.AddClick(dialog.Hide);
        return listener;
    }

    /// <summary>
    /// Gives the button the one shared name CloseName wherever it is used, so a search by name is
    /// clear only within a single card. The caller chooses the place, as an offset from the card's
    /// centre, and wires the click.
    /// </summary>
    internal static Button CloseButton(GameObject card, Vector2 position)
    {
        var obj = card.CreateChild(CloseName);
        obj.Position = position;
        obj.Size = new Vector2(96, 96);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.Ellipse;
        shape.Color = Palette.BackgroundTop.WithAlpha(0.7f);
        shape.OutlineWidth = 3;
        shape.OutlineColor = Palette.SecondaryOutline;
        var cross = Text(obj, "Label", "X", 44, bold: true, Palette.SecondaryText);
        Stretch(cross.GameObject);
        return obj.AddBehaviour<Button>();
    }
}
