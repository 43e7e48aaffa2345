/*
 * Builds the matching screen as a hidden object tree and connects it to its behaviours. `Build`
 * first creates the visible parts, then a `ControlAvatars` that receives references to them, then
 * a `SetMyData` that refers to that control, and finally attaches the button clicks, which need
 * the control to exist. Opponent seats are described by parallel arrays in which one index means
 * the same seat throughout. The screen is returned through its control, inactive, and the
 * controllers decide which of the overlapping parts are shown.
 */
using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Online;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The matching screen over the menu: the local player at the bottom, the opponent seats above with a searching
/// ring until a player sits down, the private room's code with its share, the start and cancel buttons.
/// </summary>
public static class MatchingScreenLayout
{
    public const string ScreenName = "MatchPlayers";
    public const string CodeTextName = "RoomCode";
    public const string ShareName = "ShareCodeButton";
    public const string CancelSearchName = "CancelSearchButton";
    public const string LeaveRoomName = "LeaveRoomButton";
    public const string StartPrivateName = "StartPrivateButton";
    public const string JoinFailedName = "JoinFailedWindow";
    public const string StatusName = "MatchStatus";

    /// <summary>
    /// Base size for the opponents' track, picture, ring and spinner and for the local player's
    /// larger picture, so they grow together; the seat boxes and text positions are fixed.
    /// </summary>
    private const float AvatarSize = 220;

    public static ControlAvatars Build(GameObject root, Layout.MenuSceneServices services)
    {
        var screen = root.CreateChild(ScreenName);
        Stretch(screen);
        var background = Shape(screen, "Background", ShapeKind.Rectangle, Palette.BackgroundTop);
        background.GradientBottom = Palette.BackgroundBottom;
        // The background does take raycasts, so taps beside the buttons stop here and do not reach
        // the menu underneath.
        background.RaycastTarget = true;
        Stretch(background.GameObject);
        Picture(screen, "Glow", GameArt.GoldGlow, new Vector2(0, -120), new Vector2(1000, 760)).Color = Palette.PanelHighlight.WithAlpha(0.5f);

        var title = Text(screen, "Title", "Finding players", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -780);
        title.GameObject.Size = new Vector2(984, 90);
        var status = Text(screen, StatusName, ControlAvatars.Searching, 36, bold: false, Palette.TextSecondary);
        status.GameObject.Position = new Vector2(0, -700);
        status.GameObject.Size = new Vector2(984, 56);

        // Opponent seats: one in the middle at two-seat tables, three in a row at four.
        var seats = new GameObject?[3];
        var progress = new GameObject[3];
        var frames = new GameObject[3];
        var pictures = new PictureGraphic[3];
        var names = new TextGraphic?[3];
        var invites = new GameObject[3];
        // Seat 0 is the middle one, followed by left and right, so a table with a single opponent
        // can use the first entry alone. Seats 300 wide and 330 apart leave gaps of 30.
        float[] xs = [0, -330, 330];
        for (var i = 0; i < 3; i++)
        {
            var seat = screen.CreateChild("Seat" + i);
            seat.Position = new Vector2(xs[i], -330);
            seat.Size = new Vector2(300, 360);
            seats[i] = seat;
            var track = Shape(seat, "Track", ShapeKind.Ellipse, Palette.Panel);
            track.GameObject.Position = new Vector2(0, -40);
            track.GameObject.Size = new Vector2(AvatarSize, AvatarSize);
            track.OutlineWidth = 3;
            track.OutlineColor = Palette.PanelHighlight;
            // The spinner and the opponent's picture share the same centre. They are separate
            // children of the seat, so one can be swapped for the other.
            progress[i] = Spinner(seat, "Searching", new Vector2(0, -40));
            // Picture, ring and name hang under this one object, so switching it shows or hides
            // the seated player as a whole.
            var frame = seat.CreateChild("Opponent");
            Stretch(frame);
            var avatar = Picture(frame, "Avatar", GameArt.Avatars[0], new Vector2(0, -40), new Vector2(AvatarSize - 16, AvatarSize - 16));
            avatar.Circular = true;
            var ring = Shape(frame, "Ring", ShapeKind.Ring, Palette.GoldTop);
            ring.GameObject.Position = new Vector2(0, -40);
            ring.GameObject.Size = new Vector2(AvatarSize + 8, AvatarSize + 8);
            ring.RingThickness = 6;
            var name = Text(frame, "Name", "", 36, bold: true, Palette.Text);
            name.GameObject.Position = new Vector2(0, 116);
            name.GameObject.Size = new Vector2(300, 56);
            // Grows from 0.6 to full size; halfway, `EaseOut` gives 0.75 and the scale is 0.9.
            frame.AddBehaviour<Animator>()
                .Define("Pop", 0.25f, (o, t) => o.Scale = new Vector2(0.6f + (0.4f * EaseOut(t))))
                .Play("Pop");
            frame.AddBehaviour<PopOnShow>();
            frames[i] = frame;
            pictures[i] = avatar;
            names[i] = name;
            // Placed where the opponent's name goes, so the two would overlap if shown together.
            // It is a child of the seat and not of the frame, and so can be visible while no
            // player is seated.
            var invite = MenuSceneLayout.OutlineButton(seat, "Invite", "Invite", null, new Vector2(240, 96));
            invite.GameObject.Position = new Vector2(0, 116);
            invites[i] = invite.GameObject;
        }

        var versus = Text(screen, "Versus", "VS", 96, bold: true, Palette.Money);
        versus.GameObject.Position = new Vector2(0, -20);
        versus.GameObject.Size = new Vector2(300, 120);

        // The local player.
        var me = screen.CreateChild("Me");
        me.Position = new Vector2(0, 260);
        me.Size = new Vector2(300, 360);
        // Uses the last avatar, whereas the opponents start with the first; the list must not be
        // empty. At 260 the picture is larger than the opponents' 204.
        var myAvatar = Picture(me, "Avatar", GameArt.Avatars[^1], new Vector2(0, -40), new Vector2(AvatarSize + 40, AvatarSize + 40));
        myAvatar.Circular = true;
        var myRing = Shape(me, "Ring", ShapeKind.Ring, Palette.GoldTop);
        myRing.GameObject.Position = new Vector2(0, -40);
        myRing.GameObject.Size = new Vector2(AvatarSize + 48, AvatarSize + 48);
        myRing.RingThickness = 8;
        var myName = Text(me, "Name", "", 40, bold: true, Palette.Text);
        myName.GameObject.Position = new Vector2(0, 136);
        myName.GameObject.Size = new Vector2(500, 60);

        // The private room's code and its share.
        var (codePanel, _) = MenuSceneLayout.Panel(screen, "RoomIdPanel", new Vector2(0, 560), new Vector2(840, 220), 32);
        var codeCaption = Text(codePanel, "Caption", "ROOM CODE", 28, bold: true, Palette.TextSecondary);
        codeCaption.GameObject.Position = new Vector2(-150, -60);
        codeCaption.GameObject.Size = new Vector2(480, 44);
        // The code covers -390 to 90 across the panel and the share button 120 to 380, so a wider
        // code box would run into the button.
        var code = Text(codePanel, CodeTextName, ControlAvatars.Fetching, 72, bold: true, Palette.Money);
        code.GameObject.Position = new Vector2(-150, 20);
        code.GameObject.Size = new Vector2(480, 100);
        var share = MenuSceneLayout.GoldButton(codePanel, ShareName, "Share", new Vector2(260, 120));
        share.GameObject.Position = new Vector2(250, 0);

        var start = MenuSceneLayout.GoldButton(screen, StartPrivateName, "START", new Vector2(600, 130));
        start.GameObject.Position = new Vector2(0, 730);
        // A holder around the cancel button. `SetMyData` gets the holder and `ControlAvatars` the
        // button inside it, so each can switch its own object, and the button is visible only
        // while both are active.
        var back = screen.CreateChild("Back");
        Stretch(back);
        var cancelSearch = MenuSceneLayout.OutlineButton(back, CancelSearchName, "Cancel", null, new Vector2(600, 120));
        // Covers 740 to 860 and so overlaps both the start button (665 to 795) and the leave
        // button (806 to 926). Those two fit together with a gap of 11, but this one must not be
        // shown beside either.
        cancelSearch.GameObject.Position = new Vector2(0, 800);
        var leave = MenuSceneLayout.OutlineButton(screen, LeaveRoomName, "Leave room", null, new Vector2(600, 120));
        leave.GameObject.Position = new Vector2(0, 866);

        var (failed, failedCard) = MenuSceneLayout.Dialog(screen, JoinFailedName, new Vector2(860, 480));
        var failedText = Text(failedCard, "Reason", "", 48, bold: true, Palette.Text);
        failedText.GameObject.Position = new Vector2(0, -90);
        failedText.GameObject.Size = new Vector2(760, 120);
        var failedBack = MenuSceneLayout.GoldButton(failedCard, "FailedBack", "Back to menu", new Vector2(520, 130));
        failedBack.GameObject.Position = new Vector2(0, 110);
        // The opener sits on the dialog's own object and has to be told which dialog it serves.
        failed.GameObject.AddBehaviour<Menu.DialogOpener>().dialog = failed;

        // The initializer fills the fields before `AddBehaviour` receives the object, so the
        // control is complete when it is attached. Mind two similar names: `CancelButton` is the
        // button for leaving a room, `cancelGameButton` the one that stops the search.
        var control = screen.AddBehaviour(new ControlAvatars
        {
            playerJoin = services.GameSounds.OwnTurn,
            playerLeft = services.GameSounds.Capture,
            FailedToJoinRoomWindow = failed.GameObject,
            FailedToJoinRoomText = failedText,
            CancelButton = leave.GameObject,
            startButtonPrivate = start,
            RoomIDObject = codePanel,
            RoomIDText = code,
            OppoProgressBar = progress,
            OppoAvatar = frames,
            OppoAvatarImage = pictures,
            OppoNames = names,
            OppoSeats = seats,
            InviteToJoinButtons = invites,
            cancelGameButton = cancelSearch.GameObject,
            matchPlayersCanvas = screen,
            statusText = status,
            titleText = title,
        });
        // Built after the control because it holds a reference to it.
        var entry = screen.CreateChild("SetMyData").AddBehaviour(new SetMyData
        {
            avatar = myAvatar,
            name = myName,
            matchCanvas = screen,
            controlAvatars = control,
            backButton = back,
        });
        _ = entry;
        share.AddClick(control.ShareCode);
        start.AddClick(control.StartGamePrivate);
        // The three ways out call different methods: stopping the search, leaving a room, and
        // going back after a failed join. Do not swap them because their names are alike.
        cancelSearch.AddClick(control.cancelMatching);
        leave.AddClick(control.CancelWaitingForPlayer);
        failedBack.AddClick(control.cancelGame);
        foreach (var invite in invites)
        {
            // The invite buttons share one handler and pass no seat number, so it cannot tell from
            // the click which seat was tapped.
            invite.GetRequiredBehaviour<Button>().AddClick(control.InviteFriends);
        }

        // Hidden last, once the tree is wired. The control keeps the screen as
        // `matchPlayersCanvas`, so it can be reached from the returned value.
        screen.SetActive(false);
        return control;
    }

    /// <summary>
    /// A ring filled to 30 percent that turns once per loop; 360 degrees looks the same as 0, so
    /// the restart is not visible. It has the size of the seat's track and so runs along its edge.
    /// </summary>
    private static GameObject Spinner(GameObject parent, string name, Vector2 position)
    {
        var ring = Shape(parent, name, ShapeKind.Ring, Palette.GoldTop);
        ring.GameObject.Position = position;
        ring.GameObject.Size = new Vector2(AvatarSize, AvatarSize);
        ring.RingThickness = 10;
        ring.FillAmount = 0.3f;
        ring.GameObject.AddBehaviour<Animator>()
            .Define("Spin", 1.1f, (o, t) => o.Rotation = 360 * t, loop: true)
            .Play("Spin");
        return ring.GameObject;
    }

    /// <summary>
    /// Quadratic ease-out for `t` from 0 to 1: it starts fast and slows down, reaching 0.75 at the
    /// halfway point and exactly 1 at the end.
    /// </summary>
    private static float EaseOut(float t) => 1 - ((1 - t) * (1 - t));
}
