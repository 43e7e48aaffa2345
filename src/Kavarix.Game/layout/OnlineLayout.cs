/*
 * Builds the menu's dialogs for choosing a table, joining by code, running out of coins and
 * failing to find players, has the matching screen built, and wires the three game buttons to
 * them. Build is the entry point: a game button writes its type into the session held by
 * GameManager.Instance and then shows the table dialog, whose controller handles the stake and the
 * start of play. The code dialog is reached from the table dialog and works with the same
 * controller. The two notice dialogs are left in the session, where other code can open them.
 * Positions are measured from the card's centre, with y growing downwards.
 */
using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Kavarix.Game.Online;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The menu's online part: the table choice, the join-by-code dialog, the not-enough-coins and
/// failed-to-find-players dialogs, and the matching screen.
/// </summary>
public static class OnlineLayout
{
    public const string TableDialogName = "GameConfiguration";
    public const string PlayTableName = "PlayTableButton";
    public const string MinusName = "MinusButton";
    public const string PlusName = "PlusButton";
    public const string StakeName = "StakeText";
    public const string JoinByCodeName = "JoinByCodeButton";
    public const string CodeDialogName = "EnterCodeDialog";
    public const string CodeFieldName = "CodeField";
    public const string JoinName = "JoinButton";
    public const string CodeFailedName = "CodeFailed";
    /// <summary>
    /// Shares the shop's constant, so a search by name does not depend on which screen built the
    /// dialog.
    /// </summary>
    public const string NoCoinsDialogName = ShopLayout.NotEnoughCoinsName;
    public const string FailedToFindName = "FailedToFindPlayersDialog";

    /// <summary>
    /// Wires the online part once per menu root. The table dialog has to come before the code
    /// dialog, because the latter's controller needs the former's, and a shop that shares its
    /// not-enough-coins dialog has to have stored it in the session before this runs.
    /// </summary>
    public static void Build(GameObject root, MenuSceneServices services, Button two, Button four, Button privateRoom)
    {
        var session = GameManager.Instance;
        // Sounds and record settings reach online matches through the session's manager. If it is
        // null or of another type this step is skipped and the dialogs are still built.
        if (session.playfabManager is PlayFabManager hub)
        {
            hub.gameSounds = services.GameSounds;
            hub.records = services.Records;
        }

        var (tableDialog, config) = BuildTableDialog(root, out var joinByCode);
        var (codeDialog, code) = BuildCodeDialog(root, config);
        joinByCode.AddClick(codeDialog.Show);
        BuildNoCoinsDialog(root);
        BuildFailedToFindDialog(root);
        MatchingScreenLayout.Build(root, services);

        // Sets the type before showing the dialog, so whatever reads the session on opening finds
        // the new choice. Clearing JoinedByID keeps an earlier join by code from marking this game
        // as joined too.
        void Open(MyGameType type)
        {
            session.type = type;
            session.JoinedByID = false;
            tableDialog.Show();
        }

        two.AddClick(() => Open(MyGameType.TwoPlayer));
        four.AddClick(() => Open(MyGameType.FourPlayer));
        privateRoom.AddClick(() => Open(MyGameType.Private));
        // The controller needs no reference here: it sits on the dialog's card, and the join
        // button and field hold its methods.
        _ = code;
    }

    /// <summary>
    /// Lays out the rules, stake and action buttons on one card and hands them to the controller
    /// added to that card. The join button goes out separately because the dialog it opens does not
    /// exist yet.
    /// </summary>
    private static (MenuDialog Dialog, GameConfigrationController Config) BuildTableDialog(GameObject root, out Button joinByCode)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, TableDialogName, new Vector2(936, 1100));
        var title = Text(card, "Title", "Two Players", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -454);
        title.GameObject.Size = new Vector2(840, 90);

        MenuSceneLayout.Caption(card, "RulesCaption", "RULES", -360);
        // Added before its widgets exist, because the loop below reads modes from it. Its widget
        // fields are filled only near the end of this method, so it cannot rely on them while it
        // is being added.
        var config = card.AddBehaviour<GameConfigrationController>();
        var looks = new SegmentLook[3];
        for (var i = 0; i < 3; i++)
        {
            var mode = config.modes[i];
            // A for loop's variable is shared by the closures made in it; without this copy, all
            // three segments would call ChooseToggle(3) once the loop had ended.
            var index = i;
            // Centres fall at -282, 0 and 282; with a width of 258 that leaves 24 between
            // neighbours. The name comes from the mode, so the three modes must differ for the
            // names to be unique.
            var segment = MenuSceneLayout.Segment(card, mode + "Table", mode.ToString(), new Vector2(-282 + (i * 282), -274), new Vector2(258, 120));
            segment.button.AddClick(() => config.ChooseToggle(index));
            looks[i] = segment.look;
        }

        MenuSceneLayout.Caption(card, "StakeCaption", "ENTRY", -150);
        var (stakePanel, _) = MenuSceneLayout.Panel(card, "StakePanel", new Vector2(0, -40), new Vector2(800, 150), 60);
        var coin = Picture(stakePanel, "Coin", GameArt.Coin, new Vector2(-170, 0), new Vector2(64, 64));
        coin.Color = Palette.Money;
        var stake = Text(stakePanel, StakeName, "500 INR", 56, bold: true, Palette.Money);
        stake.GameObject.Position = new Vector2(30, 0);
        stake.GameObject.Size = new Vector2(400, 90);
        var minus = RoundButton(stakePanel, MinusName, "–", new Vector2(-322, 0)); // an en dash: the bundled fonts have no minus sign
        var plus = RoundButton(stakePanel, PlusName, "+", new Vector2(322, 0));
        var prize = Text(card, "PrizeHint", "Winners take the pot, less the house share", 28, bold: false, Palette.TextSecondary);
        prize.GameObject.Position = new Vector2(0, 70);
        prize.GameObject.Size = new Vector2(820, 44);

        var play = MenuSceneLayout.GoldButton(card, PlayTableName, "Play", new Vector2(600, 130));
        play.GameObject.Position = new Vector2(0, 190);
        // Relies on GoldButton giving its button a child called "Label" with a text on it;
        // renaming that child there breaks this lookup.
        var playLabel = play.GameObject.Find("Label")!.GetRequiredBehaviour<TextGraphic>();
        joinByCode = MenuSceneLayout.OutlineButton(card, JoinByCodeName, "Join with a code", null, new Vector2(600, 120));
        joinByCode.GameObject.Position = new Vector2(0, 334);
        var cancel = MenuSceneLayout.OutlineButton(card, "CancelTable", "Cancel", null, new Vector2(600, 120));
        cancel.GameObject.Position = new Vector2(0, 470);

        // The looks are stored in the same order as config.modes, so a toggle's index means the
        // same in Toggles, in modes and in ChooseToggle.
        config.TitleText = title;
        config.PlaybtnText = playLabel;
        config.bidText = stake;
        config.MinusButton = minus;
        config.PlusButton = plus;
        config.Toggles = looks;
        config.privateRoomJoin = joinByCode.GameObject;
        minus.AddClick(config.DecreaseBid);
        plus.AddClick(config.IncreaseBid);
        play.AddClick(config.startGame);
        cancel.AddClick(dialog.Hide);
        return (dialog, config);
    }

    /// <summary>
    /// Builds the card for typing a room code. The table dialog's controller is passed on to the
    /// code controller, so both ways into a game share it.
    /// </summary>
    private static (MenuDialog Dialog, EnterPrivateCodeDialogController Code) BuildCodeDialog(GameObject root, GameConfigrationController config)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, CodeDialogName, new Vector2(936, 760));
        var title = Text(card, "Title", "Join a private room", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -290);
        title.GameObject.Size = new Vector2(840, 90);
        // The code stands in the middle, large and bold.
        var field = TextField(card, CodeFieldName, "8-digit code", new Vector2(0, -150), new Vector2(700, 130), fontSize: 56, cornerRadius: 32, maxLength: 8);
        // Together with maxLength this limits typing to at most eight digits; no minimum length is
        // set here.
        field.DigitsOnly = true;
        // Lets the field's background receive pointer hits, so a tap beside the digits still lands
        // on the field.
        field.GameObject.GetRequiredBehaviour<ShapeGraphic>().RaycastTarget = true;
        var fieldText = field.GameObject.GetRequiredBehaviour<TextGraphic>();
        fieldText.Bold = true;
        fieldText.Horizontal = TextAlign.Center;
        var hint = Text(card, "CodeHint", "The code has 8 digits", 28, bold: false, Palette.TextSecondary);
        hint.GameObject.Position = new Vector2(0, -50);
        hint.GameObject.Size = new Vector2(820, 44);
        var failed = Text(card, CodeFailedName, "No room has this code", 32, bold: true, Palette.Danger);
        failed.GameObject.Position = new Vector2(0, 4);
        failed.GameObject.Size = new Vector2(820, 50);
        var join = MenuSceneLayout.GoldButton(card, JoinName, "Join", new Vector2(600, 130));
        join.GameObject.Position = new Vector2(0, 120);
        var cancel = MenuSceneLayout.OutlineButton(card, "CancelCode", "Cancel", null, new Vector2(600, 120));
        cancel.GameObject.Position = new Vector2(0, 266);
        // The failure message is passed both as an object, to switch on and off, and as a text, to
        // reword.
        var code = card.AddBehaviour(new EnterPrivateCodeDialogController
        {
            inputField = field,
            confirmationText = hint.GameObject,
            joinButton = join,
            GameConfiguration = config,
            failedDialog = failed.GameObject,
            failedText = failed,
        });
        join.AddClick(code.JoinByRoomID);
        // Submitting from the keyboard takes the same path as the Join button, so a change to
        // joining belongs in JoinByRoomID.
        field.Submitted += _ => code.JoinByRoomID();
        cancel.AddClick(dialog.Hide);
        // Focuses the field on each opening, so the player can type without tapping it first.
        dialog.Opened += field.Focus;
        return (dialog, code);
    }

    /// <summary>
    /// The menu has one not-enough-coins dialog (the session's `dialog`), shared with the shop; it is built here only
    /// when no other screen built it first.
    /// </summary>
    private static void BuildNoCoinsDialog(GameObject root)
    {
        // The session can still hold a dialog that has been destroyed; that counts as none, and a
        // new one is built below.
        if (GameManager.Instance.dialog is { IsDestroyed: false } shared)
        {
            // The shared dialog may lack an opener. One is added only if the object has a
            // MenuDialog to open and no opener yet, so a repeated call does not add a second.
            if (shared.GetBehaviour<MenuDialog>() is { } menuDialog && shared.GetBehaviour<DialogOpener>() is null)
            {
                shared.AddBehaviour<DialogOpener>().dialog = menuDialog;
            }

            return;
        }

        var (dialog, card) = MenuSceneLayout.Dialog(root, NoCoinsDialogName, new Vector2(900, 560));
        var title = Text(card, "Title", "Not enough coins", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -180);
        title.GameObject.Size = new Vector2(800, 90);
        var body = Text(card, "Body", "Pick a smaller table, or get coins first.", 36, bold: false, Palette.TextSecondary);
        body.WordWrap = true;
        body.GameObject.Position = new Vector2(0, -60);
        body.GameObject.Size = new Vector2(780, 110);
        var ok = MenuSceneLayout.GoldButton(card, "NoCoinsOk", "OK", new Vector2(500, 130));
        ok.GameObject.Position = new Vector2(0, 140);
        ok.AddClick(dialog.Hide);
        // The opener goes on the dialog's own object, the one stored in the session, so code
        // holding only that object can find it.
        dialog.GameObject.AddBehaviour<DialogOpener>().dialog = dialog;
        GameManager.Instance.dialog = dialog.GameObject;
    }

    /// <summary>
    /// Unlike the not-enough-coins dialog, this one is built anew on each call and replaces the
    /// session's reference.
    /// </summary>
    private static void BuildFailedToFindDialog(GameObject root)
    {
        var (dialog, card) = MenuSceneLayout.Dialog(root, FailedToFindName, new Vector2(900, 560));
        var body = Text(card, "Body", "No players found. Try again in a moment.", 40, bold: true, Palette.Text);
        body.WordWrap = true;
        body.GameObject.Position = new Vector2(0, -100);
        body.GameObject.Size = new Vector2(780, 160);
        var close = MenuSceneLayout.GoldButton(card, "ClosePlayerMatch", "Close", new Vector2(500, 130));
        close.GameObject.Position = new Vector2(0, 140);
        // Close goes through this controller instead of calling dialog.Hide directly, as the other
        // dialogs' buttons do.
        var controller = dialog.GameObject.AddBehaviour<DialogFailedToFindPlayers>();
        close.AddClick(controller.ClosePlayerMatch);
        dialog.GameObject.AddBehaviour<DialogOpener>().dialog = dialog;
        GameManager.Instance.dialogFails = dialog.GameObject;
    }

    /// <summary>
    /// Makes a round gold button 120 across with a text label; the equal sides turn the ellipse
    /// into a circle. The caller attaches the click.
    /// </summary>
    internal static Button RoundButton(GameObject parent, string name, string label, Vector2 position)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(120, 120);
        var face = obj.AddBehaviour<ShapeGraphic>();
        face.Kind = ShapeKind.Ellipse;
        face.Color = Palette.GoldTop;
        face.GradientBottom = Palette.GoldBottom;
        face.RaycastTarget = true;
        var text = Text(obj, "Label", label, 64, bold: true, Palette.OnGold);
        Stretch(text.GameObject);
        return obj.AddBehaviour<Button>();
    }
}
