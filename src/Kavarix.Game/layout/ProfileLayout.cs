/*
 * Builds the profile window for both the menu and a match, and the editor in which the local
 * player changes nickname and avatar. Build makes the shared window and its controller; BuildMatch
 * hands it to the match, while BuildMenu adds the editor and connects the two. Saving in the
 * editor refills the profile from the session in GameManager.Instance. The editor's controller
 * receives AvatarButton as a factory for its choices, and the grid grows as that factory is
 * called. Layout runs from the centre of each parent, y downwards, except for the grid cells,
 * which hang from the grid's top edge.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>The profile window (a player's picture, name and statistics) and, in the menu, the profile editor.</summary>
public static class ProfileLayout
{
    public const string WindowName = "PlayerInfoWindow";
    public const string NameTextName = "ProfileName";
    public const string AvatarName = "ProfileAvatar";
    public const string EditButtonName = "EditProfileButton";
    public const string AddFriendButtonName = "AddFriendButton";
    public const string LogoutButtonName = "LogoutButton";
    public const string TotalEarningsName = "TotalEarningsValue";
    public const string CoinsName = "CurrentMoneyValue";
    public const string GamesPlayedName = "GamesPlayedValue";
    public const string GamesWonName = "GamesWonValue";
    public const string WinRateName = "WinRateValue";
    public const string ReferralName = "ReferralEarningValue";
    public const string TwoPlayerWinsName = "TwoPlayerWinsValue";
    public const string FourPlayerWinsName = "FourPlayerWinsValue";
    public const string EditorName = "EditProfileWindow";
    public const string EditorFieldName = "EditProfileName";
    public const string EditorWarningName = "EditProfileWarning";
    public const string EditorSaveName = "SaveProfileButton";
    public const string EditorCancelName = "CancelProfileButton";
    /// <summary>
    /// Only a prefix: AvatarButton appends the cell's index, giving AvatarChoice0, AvatarChoice1
    /// and so on.
    /// </summary>
    public const string AvatarChoiceName = "AvatarChoice";

    private const float Width = 936;
    private const float Height = 1400;
    private const float StatWidth = 408;
    private const float StatHeight = 150;
    private const int GridColumns = 4;
    private const float GridCell = 200;
    /// <summary>
    /// Top edge of the avatars' panel, measured from the centre of the editor's content. FitGrid
    /// keeps this edge fixed, so added rows extend the panel downwards only.
    /// </summary>
    private const float GridTop = -410;

    /// <summary>
    /// Builds the profile window, hidden. In a match (<paramref name="inMatch"/>) it only shows other players and
    /// offers to befriend them; in the menu the local player may also edit his profile or log out.
    /// </summary>
    public static PlayerInfoController Build(GameObject root, bool inMatch)
    {
        var (canvas, window, _) = WindowParts.ScaledWindow(root, WindowName, new Vector2(Width, Height), "Profile");
        var top = -Height / 2;

        // Each vertical position is summed from the top edge: -700 + 48 + 96 + 24 + 110 gives -422
        // for the ring's centre, 110 being its radius. The name and statistics follow from this
        // value, so moving the ring moves them too.
        var ringY = top + 48 + 96 + 24 + 110;
        var ring = Shape(window, "AvatarRing", ShapeKind.Ellipse, Palette.GoldTop);
        ring.GradientBottom = Palette.GoldBottom;
        ring.GameObject.Position = new Vector2(0, ringY);
        ring.GameObject.Size = new Vector2(220, 220);
        // The disc is 16 smaller than the ring, which leaves a gold rim 8 wide around it.
        var disc = Shape(ring.GameObject, "AvatarDisc", ShapeKind.Ellipse, Palette.BackgroundTop);
        disc.GameObject.Size = new Vector2(204, 204);
        var avatar = Picture(ring.GameObject, AvatarName, GameArt.Avatars[0], Vector2.Zero, new Vector2(200, 200));
        avatar.Circular = true;

        var name = Text(window, NameTextName, "", 56, bold: true, Palette.Text);
        name.GameObject.Position = new Vector2(0, ringY + 110 + 16 + 36);
        name.GameObject.Size = new Vector2(820, 72);

        var gridTop = ringY + 110 + 16 + 72 + 44;
        // Adds one statistics card and returns its value text, still empty, for the controller to
        // fill. Even indexes go left and odd ones right, two to a row: index 0 is centred at
        // (-216, -105) and index 7 at (216, 417). Objects are named after valueName, with "Card"
        // and "Caption" added for the other two.
        TextGraphic Stat(int i, string valueName, string caption, Rgba colour, out TextGraphic captionText)
        {
            var x = (i % 2 == 0 ? -1 : 1) * ((StatWidth / 2) + 12);
            var y = gridTop + ((i / 2) * (StatHeight + 24)) + (StatHeight / 2);
            var card = Shape(window, valueName + "Card", ShapeKind.RoundedRectangle, Palette.BackgroundTop.WithAlpha(0.45f));
            card.CornerRadius = 32;
            card.GameObject.Position = new Vector2(x, y);
            card.GameObject.Size = new Vector2(StatWidth, StatHeight);
            var value = Text(card.GameObject, valueName, "", 52, bold: true, colour);
            value.GameObject.Position = new Vector2(0, -22);
            value.GameObject.Size = new Vector2(StatWidth - 48, 70);
            captionText = Text(card.GameObject, valueName + "Caption", caption, 28, bold: false, Palette.TextSecondary);
            captionText.GameObject.Position = new Vector2(0, 40);
            captionText.GameObject.Size = new Vector2(StatWidth - 48, 40);
            return value;
        }

        var coins = Stat(0, CoinsName, "Coins (INR)", Palette.Money, out _);
        var earnings = Stat(1, TotalEarningsName, "Total earnings (INR)", Palette.Money, out _);
        var played = Stat(2, GamesPlayedName, "Games played", Palette.Text, out _);
        var won = Stat(3, GamesWonName, "Games won", Palette.Text, out _);
        var rate = Stat(4, WinRateName, "Win rate", Palette.Success, out _);
        var referral = Stat(5, ReferralName, "Referral earnings (INR)", Palette.Money, out _);
        var two = Stat(6, TwoPlayerWinsName, "2-player wins", Palette.Text, out _);
        // Only this card's caption is kept, because the controller takes it as FourPlayerWinsText;
        // the other captions stay as written here.
        var four = Stat(7, FourPlayerWinsName, "4-player wins", Palette.Text, out var fourCaption);

        // Buttons are placed from the bottom edge: 700 - 48 - 62 gives 590, so they start at 528,
        // which is 36 below the last card's end at 492. Another row of cards needs 174 more, so
        // Height would have to grow.
        var buttonsY = (Height / 2) - 48 - 62;
        var edit = MenuSceneLayout.GoldButton(window, EditButtonName, "Edit profile", new Vector2(StatWidth, 124), 40);
        // Centred in a match, where no logout button is made; in the menu it takes the left column
        // and leaves the right one to "Log out".
        edit.GameObject.Position = new Vector2(inMatch ? 0 : -((StatWidth / 2) + 12), buttonsY);
        var addFriend = MenuSceneLayout.GoldButton(window, AddFriendButtonName, "Add friend", new Vector2(StatWidth, 124), 40);
        // Takes exactly the place of the edit button, so the two must not be active together.
        // BuildMenu switches this one off, and the controller holds both objects.
        addFriend.GameObject.Position = new Vector2(inMatch ? 0 : -((StatWidth / 2) + 12), buttonsY);

        // The controller sits on the canvas, not on the window inside it, so info.GameObject means
        // the whole canvas to callers.
        var info = canvas.AddBehaviour(new PlayerInfoController
        {
            window = window,
            avatar = avatar,
            playername = name,
            TotalEarningsValue = earnings,
            CurrentMoneyValue = coins,
            GamesWonValue = won,
            WinRateValue = rate,
            TwoPlayerWinsValue = two,
            FourPlayerWinsValue = four,
            FourPlayerWinsText = fourCaption,
            GamesPlayedValue = played,
            ReferralEarningValue = referral,
            addFriendButton = addFriend.GameObject,
            editProfileButton = edit.GameObject,
        });

        if (!inMatch)
        {
            var logout = MenuSceneLayout.OutlineButton(window, LogoutButtonName, "Log out", GameArt.SwitchUserIcon, new Vector2(StatWidth, 124));
            logout.GameObject.Position = new Vector2((StatWidth / 2) + 12, buttonsY);
            logout.AddClick(info.logout);
        }

        return info;
    }

    /// <summary>The match's profile window: a tap on another seat's frame opens it (befriending: FriendsMatchLayout).</summary>
    public static PlayerInfoController BuildMatch(GameObject root, Match.GameGUIController match)
    {
        // The match gets the canvas object that carries the controller, not the controller itself.
        var info = Build(root, inMatch: true);
        match.PlayerInfoWindow = info.GameObject;
        return info;
    }

    /// <summary>The menu's profile: the player card's avatar opens it, its edit button the editor.</summary>
    public static (PlayerInfoController Info, EditProfileController Editor) BuildMenu(GameObject root, GameObject avatarRing, TextGraphic menuName, PictureGraphic menuAvatar)
    {
        var info = Build(root, inMatch: false);
        var editor = BuildEditor(root, menuName, menuAvatar);
        info.addFriendButton.SetActive(false);
        // Activating alone could leave the editor behind a later sibling; moving it to the end
        // draws it over the profile window, which stays open beneath.
        info.editProfileButton.GetRequiredBehaviour<Button>().AddClick(() =>
        {
            editor.GameObject.SetActive(true);
            editor.GameObject.SetAsLastSibling();
        });
        // The session is read when Saved fires, not when this is wired, so the profile shows the
        // values as they are after the save. A missing name is shown as empty text.
        editor.Saved += () => info.FillData(Core.GameManager.Instance.avatarMy, Core.GameManager.Instance.nameMy ?? "", Core.GameManager.Instance.myPlayerData);

        // The avatar of the player card opens the profile; a small badge says so.
        avatarRing.GetRequiredBehaviour<ShapeGraphic>().RaycastTarget = true;
        // Placed right of and below the ring's centre, as a child of the ring, so it moves along
        // with it.
        var badge = Shape(avatarRing, "ProfileBadge", ShapeKind.Ellipse, Palette.GoldTop);
        badge.GradientBottom = Palette.GoldBottom;
        badge.GameObject.Position = new Vector2(50, 50);
        badge.GameObject.Size = new Vector2(52, 52);
        Picture(badge.GameObject, "Icon", SettingsArt.Person, Vector2.Zero, new Vector2(32, 32)).Color = Palette.OnGold;
        var open = avatarRing.AddBehaviour<Button>();
        open.AddClick(() => info.ShowPlayerInfo(0));
        return (info, editor);
    }

    /// <summary>
    /// Builds the editor's screen: name field, warning line, avatar grid and the two buttons. The
    /// menu's own name and picture are passed to the controller so that it can update the player
    /// card.
    /// </summary>
    private static EditProfileController BuildEditor(GameObject root, TextGraphic menuName, PictureGraphic menuAvatar)
    {
        var (screen, _) = WindowParts.SlidingScreen(root, EditorName, "Edit profile");
        var content = screen.Find("Content")!;
        MenuSceneLayout.Caption(content, "NicknameCaption", "NICKNAME", -712);
        var field = TextField(content, EditorFieldName, "Your nickname", new Vector2(0, -620), new Vector2(840, 120), fontSize: 44, cornerRadius: 32, maxLength: 40, fill: Palette.Panel);

        var warning = Text(content, EditorWarningName, "", 30, bold: false, Palette.Danger);
        warning.GameObject.Position = new Vector2(0, -526);
        warning.GameObject.Size = new Vector2(840, 48);
        // Starts hidden and empty; the controller receives it and decides when a warning is shown.
        warning.GameObject.SetActive(false);

        MenuSceneLayout.Caption(content, "AvatarCaption", "AVATAR", -454);
        // Size and position are zero only until FitGrid, called two lines below, works them out
        // from the number of rows.
        var (panel, _) = MenuSceneLayout.Panel(content, "AvatarPanel", Vector2.Zero, Vector2.Zero, 40);
        var grid = panel.CreateChild("AvatarGrid");
        // Must come after the grid has become the panel's child, since FitGrid sizes the parent
        // too. Four rows give room for 16 avatars before AvatarButton has to add one.
        FitGrid(grid, 4);

        var cancel = MenuSceneLayout.OutlineButton(content, EditorCancelName, "Cancel", null, new Vector2(408, 124));
        cancel.GameObject.Position = new Vector2(-216, 800);
        var save = MenuSceneLayout.GoldButton(content, EditorSaveName, "Save", new Vector2(408, 124));
        save.GameObject.Position = new Vector2(216, 800);

        // buttonPrefab is a method, not an object to copy: each call creates one more choice in
        // the grid it is given.
        var editor = screen.AddBehaviour(new EditProfileController
        {
            changeName = field,
            gridView = grid,
            buttonPrefab = AvatarButton,
            PlayerNameMain = menuName,
            PlayerAvatarMain = menuAvatar,
            warning = warning,
        });
        save.AddClick(editor.Save);
        cancel.AddClick(editor.Hide);
        // Submitting the field saves just as the button does, so checks on the name belong in
        // editor.Save.
        field.Submitted += _ => editor.Save();
        return editor;
    }

    /// <summary>The avatars' panel hangs from under the caption and grows by a row when the avatars need one.</summary>
    private static void FitGrid(GameObject grid, int rows)
    {
        // Expects the grid to sit directly in a panel with a "Shadow" child; without either, the
        // lines below fail.
        var panel = grid.Parent!;
        var size = new Vector2((GridColumns * GridCell) + 64, (rows * GridCell) + 64);
        panel.Size = size;
        // Half the height is added to keep the top at -410. Four rows are 864 high and centred at
        // 22, ending at 454; five are 1064 high and end at 654, still above the buttons, which
        // start at 738.
        panel.Position = new Vector2(0, GridTop + (size.Y / 2));
        panel.Find("Shadow")!.Size = size + new Vector2(12, 16);
        grid.Size = new Vector2(GridColumns * GridCell, rows * GridCell);
    }

    /// <summary>One avatar of the editor's grid, placed in the next free cell.</summary>
    private static ProfilePictureController AvatarButton(GameObject grid)
    {
        // The child count serves as the next index, so the grid may hold nothing but avatar
        // choices; any other child would leave a gap.
        var i = grid.Children.Count;
        var rows = (i / GridColumns) + 1;
        // The grid grows before the new cell is added. With 16 choices present, i is 16 and rows
        // is 5, so the height of 800 is below 1000 and FitGrid runs.
        if (grid.Size.Y < rows * GridCell)
        {
            FitGrid(grid, rows);
        }

        var obj = grid.CreateChild(AvatarChoiceName + i);
        // Anchored to the middle of the grid's top edge, so cells already placed stay in line when
        // the grid grows.
        obj.AnchorMin = obj.AnchorMax = new Vector2(0.5f, 0);
        // Columns are centred on the anchor at -300, -100, 100 and 300, and rows lie 200 apart
        // starting at 100. Index 5, for instance, is column 1 of row 1 and lands at (-100, 300).
        obj.Position = new Vector2(((i % GridColumns) - ((GridColumns - 1) / 2f)) * GridCell, ((i / GridColumns) + 0.5f) * GridCell);
        obj.Size = new Vector2(176, 176);
        var hit = obj.AddBehaviour<ShapeGraphic>();
        hit.Kind = ShapeKind.Ellipse;
        hit.Color = Palette.BackgroundTop;
        var frame = Shape(obj, "Frame", ShapeKind.Ring, Rgba.White);
        frame.RingThickness = 8;
        frame.GameObject.Size = new Vector2(176, 176);
        // The first avatar only fills the picture until the controller, which gets picture and
        // frame through the returned behaviour, sets another.
        var picture = Picture(obj, "Picture", GameArt.Avatars[0], Vector2.Zero, new Vector2(148, 148));
        picture.Circular = true;
        obj.AddBehaviour<Button>();
        return obj.AddBehaviour(new ProfilePictureController { picture = picture, frame = frame });
    }
}
