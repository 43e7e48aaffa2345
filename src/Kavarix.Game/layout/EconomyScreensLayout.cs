/*
 * Builds the fortune wheel and invite dialogs under the root and wires them to their controllers.
 * Build creates both dialogs before the toolbar buttons, whose clicks open them. In BuildWheel the
 * sector labels are children of the circle, so turning that one object carries them along, while
 * hub and pointer hang on the card and stay still. Texts that depend on the server or the player
 * start empty or with defaults, and each dialog's Opened event calls its controller to bring them
 * up to date.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Economy;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The menu's fortune wheel and invite window, with their two round buttons beside the title. The wheel's sectors
/// are the server's (rewards 5, 10, 15, 25, 50, 100, 250, 500 with weights 30, 25, 18, 12, 8, 4, 2, 1; a paid spin 40
/// coins; a free spin a day): the labels show what the server answers when the wheel opens.
/// </summary>
public static class EconomyScreensLayout
{
    public const string WheelButtonName = "FortuneWheelButton";
    public const string InviteButtonName = "InviteButton";
    public const string WheelDialogName = "FortuneWheelDialog";
    public const string WheelName = "WheelCircle";
    public const string FreeSpinName = "FreeTurnButton";
    public const string PaidSpinName = "PaidTurnButton";
    public const string TimerName = "NextFreeTurnTimerText";
    public const string WheelCoinsName = "CurrentCoinsText";
    public const string DeltaName = "DeltaCoinsText";
    public const string CloseWheelName = "CloseWheelButton";
    public const string InviteDialogName = "InviteDialog";
    public const string InviteCodeName = "InviteCodeText";
    public const string InviteRewardName = "InviteRewardText";
    public const string ShareName = "ShareInviteButton";
    public const string CloseInviteName = "CloseInviteButton";

    /// <summary>The rewards shown until the server's answer arrives; the same table the server uses by default.</summary>
    public static readonly int[] DefaultRewards = [5, 10, 15, 25, 50, 100, 250, 500];

    /// <summary>
    /// Glow, circle, hub and pointer are all placed from this height, so they move together. The
    /// wheel covers -510 to 290 on the card.
    /// </summary>
    private const float WheelY = -110;
    private const float WheelSize = 800;
    /// <summary>
    /// Distance from the wheel's centre to the middle of a label; the wheel's own radius is 400.
    /// </summary>
    private const float LabelRadius = 262;

    /// <summary>Adds the two buttons to the menu's toolbar and the two screens over it.</summary>
    public static (FortuneWheelManager Wheel, ShareWindowController Invite) Build(GameObject root, GameObject menuCanvas)
    {
        var wheel = BuildWheel(root);
        var invite = BuildInvite(root);
        // The screen field is set in BuildWheel's initializer, so it is present here. This method
        // uses toolbar slots 0 and 2 and leaves slot 1 alone.
        RoundButton(menuCanvas, WheelButtonName, WheelPainter.Icon, "Wheel", MenuSceneLayout.ToolbarSlot(0), null).AddClick(wheel.screen!.Show);
        RoundButton(menuCanvas, InviteButtonName, WheelPainter.GiftIcon, "Invite", MenuSceneLayout.ToolbarSlot(2), Palette.PanelHighlight).AddClick(invite.Dialog.Show);
        return (wheel, invite.Controller);
    }

    /// <summary>
    /// Creates the card's parts first and the manager last, because the manager is handed
    /// references to nearly all of them. Creation order also matters for parts that overlap, such
    /// as glow, wheel, hub and pointer.
    /// </summary>
    private static FortuneWheelManager BuildWheel(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, WheelDialogName, new Vector2(984, 1700));
        var title = Text(card, "Title", "Fortune Wheel", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -760);
        title.GameObject.Size = new Vector2(860, 90);

        // The wheel's own coin counter, with the last change beside it.
        var pill = Shape(card, "CoinsPill", ShapeKind.RoundedRectangle, Palette.BackgroundTop.WithAlpha(0.75f));
        pill.CornerRadius = 44;
        pill.OutlineWidth = 2;
        pill.OutlineColor = Palette.Money.WithAlpha(0.55f);
        pill.GameObject.Position = new Vector2(0, -660);
        pill.GameObject.Size = new Vector2(420, 88);
        Picture(pill.GameObject, "CoinIcon", GameArt.Coin, new Vector2(-160, 0), new Vector2(60, 60));
        var coins = Text(pill.GameObject, WheelCoinsName, "0 INR", 40, bold: true, Palette.Money);
        // The text box runs from -130 to 190, starting exactly where the coin icon ends, inside a
        // pill that reaches 210 each way.
        coins.GameObject.Position = new Vector2(30, 0);
        coins.GameObject.Size = new Vector2(320, 64);
        var delta = Text(card, DeltaName, "", 44, bold: true, Palette.Success);
        // Start alignment keeps the change next to the pill whatever its length: the box begins at
        // 230, 20 past the pill's right edge.
        delta.Horizontal = TextAlign.Start;
        delta.GameObject.Position = new Vector2(330, -660);
        delta.GameObject.Size = new Vector2(200, 64);

        Picture(card, "WheelLight", GameArt.GoldGlow, new Vector2(0, WheelY), new Vector2(1000, 1000)).Color = Palette.GoldTop.WithAlpha(0.35f);
        var circle = card.CreateChild(WheelName);
        circle.Position = new Vector2(0, WheelY);
        circle.Size = new Vector2(WheelSize, WheelSize);
        var face = circle.AddBehaviour<PictureGraphic>();
        // The face is painted for as many sectors as there are labels below; both counts come from
        // DefaultRewards, and they must agree or the labels miss their sectors.
        face.Picture = WheelPainter.Face(DefaultRewards.Length);
        face.RaycastTarget = false;
        var sectors = new FortuneWheelSector[DefaultRewards.Length];
        for (var i = 0; i < sectors.Length; i++)
        {
            // Sector i sits where turning the wheel by its stop angle brings it under the pointer.
            var angle = 360f - FortuneWheelManager.StopAngle(i, sectors.Length);
            var radians = angle * MathF.PI / 180;
            var slot = circle.CreateChild("Sector" + i);
            // The angle runs clockwise from the top and y grows downwards, hence sine for x and
            // minus cosine for y: 0 gives (0, -262) at the top, 90 gives (262, 0) at the right.
            slot.Position = new Vector2(LabelRadius * MathF.Sin(radians), -LabelRadius * MathF.Cos(radians));
            slot.Size = new Vector2(200, 80);
            // The label is turned by the same angle as its place. Once the wheel has turned by the
            // stop angle, the two add up to 360, so the winning label stands upright under the
            // pointer.
            slot.Rotation = angle;
            // Created before the label so that it lies underneath, 4 lower. It is a separate text
            // object, and ShadowText below receives the reference to it.
            var shadow = Text(slot, "Shadow", "", 56, bold: true, Rgba.Black.WithAlpha(0.4f));
            shadow.GameObject.Position = new Vector2(0, 4);
            shadow.GameObject.Size = new Vector2(200, 80);
            var label = Text(slot, "Value", "", 56, bold: true, Palette.Text);
            label.GameObject.Size = new Vector2(200, 80);
            // The text and the number come from the same table entry and have to stay equal, since
            // one is what the player reads and the other is the amount.
            sectors[i] = new FortuneWheelSector { ValueTextObject = label, RewardValue = DefaultRewards[i].ToString(System.Globalization.CultureInfo.InvariantCulture), Reward = DefaultRewards[i] };
            label.GameObject.AddBehaviour<ShadowText>().shadow = shadow;
        }

        Picture(card, "Hub", WheelPainter.Hub, new Vector2(0, WheelY), new Vector2(180, 180));
        // Set 398 above the centre, against a radius of 400, so the pointer's picture straddles
        // the rim.
        Picture(card, "Pointer", WheelPainter.Pointer, new Vector2(0, WheelY - 398), new Vector2(110, 138));

        // The free spin's state: ready, or the time still to wait.
        var timer = card.CreateChild("NextTurnTimerWrapper");
        // The strip fills 358 to 478, between the wheel's lower edge at 290 and the spin buttons,
        // which start at 512.
        timer.Position = new Vector2(0, 418);
        timer.Size = new Vector2(860, 120);
        // Shares its place with the waiting group below, so the two must not be shown together.
        // The manager receives both.
        var ready = Text(timer, "FreeTurnIndicator", "Your free spin is ready!", 40, bold: true, Palette.Success);
        ready.GameObject.Size = new Vector2(860, 60);
        var waiting = timer.CreateChild("TimeToFreeTurnIndicator");
        waiting.Size = new Vector2(860, 120);
        var caption = Text(waiting, "Caption", "NEXT FREE SPIN IN", 28, bold: true, Palette.TextSecondary);
        caption.GameObject.Position = new Vector2(0, -34);
        caption.GameObject.Size = new Vector2(860, 44);
        var countdown = Text(waiting, TimerName, "", 56, bold: true, Palette.Text);
        countdown.GameObject.Position = new Vector2(0, 22);
        countdown.GameObject.Size = new Vector2(860, 72);

        var free = MenuSceneLayout.GoldButton(card, FreeSpinName, "FREE SPIN", new Vector2(620, 136));
        free.GameObject.Position = new Vector2(0, 580);
        var paid = MenuSceneLayout.GoldButton(card, PaidSpinName, "SPIN FOR 40 INR", new Vector2(620, 136));
        paid.GameObject.Position = new Vector2(0, 580);
        // Both spin buttons occupy the same spot, so one has to be inactive; the free one is
        // visible at first.
        paid.GameObject.SetActive(false);
        var close = MenuSceneLayout.OutlineButton(card, CloseWheelName, "Close", null, new Vector2(420, 112));
        close.GameObject.Position = new Vector2(0, 742);

        // The manager is filled in before it is attached to the card. PaidTurnLabel is looked up
        // by the child name "Label" inside the gold button, so renaming that child makes this
        // statement throw while the menu is being built.
        var manager = card.AddBehaviour(new FortuneWheelManager
        {
            Sectors = sectors,
            Circle = circle,
            FreeTurnIndicator = ready.GameObject,
            TimeToFreeTurnIndicator = waiting,
            NextTurnTimerWrapper = timer,
            NextFreeTurnTimerText = countdown,
            DeltaCoinsText = delta,
            CurrentCoinsText = coins,
            PaidTurnLabel = paid.GameObject.Find("Label")!.GetRequiredBehaviour<TextGraphic>(),
            PaidTurnButton = paid,
            FreeTurnButton = free,
            screen = dialog,
        });
        // Free and paid buttons lead to the same method, so the choice between the two kinds of
        // spin is not made here.
        free.AddClick(manager.TurnWheelButtonClick);
        paid.AddClick(manager.TurnWheelButtonClick);
        close.AddClick(dialog.Hide);
        // Refresh is tied to opening, so building the menu does not call it.
        dialog.Opened += manager.Refresh;
        return manager;
    }

    /// <summary>
    /// Returns the dialog as well as the controller, because Build needs the dialog for the toolbar
    /// button and passes only the controller to its caller.
    /// </summary>
    private static (MenuDialog Dialog, ShareWindowController Controller) BuildInvite(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, InviteDialogName, new Vector2(936, 1000));
        Picture(card, "Gift", WheelPainter.GiftIcon, new Vector2(0, -352), new Vector2(150, 150)).Color = Palette.Money;
        var title = Text(card, "Title", "Invite friends", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -226);
        title.GameObject.Size = new Vector2(840, 90);
        var reward = Text(card, InviteRewardName, "", 48, bold: true, Palette.Money);
        reward.GameObject.Position = new Vector2(0, -148);
        reward.GameObject.Size = new Vector2(840, 66);
        // The reward text is left empty above; this behaviour sits on the same object as the text.
        reward.GameObject.AddBehaviour<InviteRewardTextScript>();
        var caption = Text(card, "Caption", "for every friend you invite", 30, bold: false, Palette.TextSecondary);
        caption.GameObject.Position = new Vector2(0, -92);
        caption.GameObject.Size = new Vector2(840, 46);

        var box = Shape(card, "CodeBox", ShapeKind.RoundedRectangle, Palette.BackgroundTop);
        box.CornerRadius = 32;
        box.OutlineWidth = 3;
        box.OutlineColor = Palette.Money.WithAlpha(0.7f);
        box.GameObject.Position = new Vector2(0, 40);
        box.GameObject.Size = new Vector2(600, 150);
        var label = Text(box.GameObject, "CodeCaption", "YOUR INVITE CODE", 28, bold: true, Palette.TextSecondary);
        label.GameObject.Position = new Vector2(0, -42);
        label.GameObject.Size = new Vector2(560, 44);
        var code = Text(box.GameObject, InviteCodeName, "", 64, bold: true, Palette.Money);
        code.GameObject.Position = new Vector2(0, 20);
        code.GameObject.Size = new Vector2(560, 90);

        // The lower half is stacked by centres: code box -35 to 115, share button 165 to 295,
        // close button 320 to 440, on a card that ends at 500.
        var share = MenuSceneLayout.GoldButton(card, ShareName, "Share invite", new Vector2(600, 130));
        share.GameObject.Position = new Vector2(0, 230);
        var close = MenuSceneLayout.OutlineButton(card, CloseInviteName, "Close", null, new Vector2(600, 120));
        close.GameObject.Position = new Vector2(0, 380);

        var controller = card.AddBehaviour(new ShareWindowController { inviteCodeText = code });
        // The code is empty until the dialog opens and ShowCode runs, so the controller must
        // already hold the text object, as the initializer above ensures.
        dialog.Opened += controller.ShowCode;
        share.AddClick(controller.OnAndroidTextSharingClick);
        close.AddClick(dialog.Hide);
        return (dialog, controller);
    }
}
