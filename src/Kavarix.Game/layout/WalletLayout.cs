/*
 * Builds the wallet dialog over the menu and wires its buy, withdraw and history panels to the
 * behaviours that do the work. Build makes the message dialog first, because the withdraw panel
 * needs it for its answers, then the panels, and last the tap area on the coin pill that opens the
 * wallet. The local function ShowTab decides which panel is visible, and the tabs and the history
 * buttons go through it. Shared state lives in GameManager.Instance, which must exist beforehand:
 * the message dialog is registered there, and the browser page reads the player from it.
 */
using System.Globalization;
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Menu;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// The wallet over the menu: the coin pill opens it (when the server's coins are redeemable), with a tab of the 15
/// coin packs and a tab of the withdrawal form and its history; answers show in the wallet's message dialog.
/// </summary>
public static class WalletLayout
{
    public const string EntryName = "WalletButton";
    public const string BadgeName = "WalletBadge";
    public const string DialogName = "WalletDialog";
    public const string BuyTabName = "BuyTab";
    public const string WithdrawTabName = "WithdrawTab";
    public const string BuyPanelName = "BuyPanel";
    public const string WithdrawPanelName = "WithdrawPanel";
    public const string HistoryPanelName = "HistoryPanel";
    /// <summary>
    /// The pack's number from 1 is appended, giving Pack1, Pack2 and so on; MethodName is used the
    /// same way for the payout methods.
    /// </summary>
    public const string PackName = "Pack";
    public const string ResponseName = "WalletResponseText";
    public const string AmountName = "WithdrawAmountField";
    public const string FullNameName = "FullNameField";
    public const string PaytmName = "PaytmField";
    public const string GpayName = "GpayField";
    public const string PhonepeName = "PhonepeField";
    public const string BankNameName = "BankNameField";
    public const string AccountNumberName = "AccountNumberField";
    public const string IfscName = "IfscField";
    public const string MethodName = "Method";
    public const string SubmitName = "WithdrawSubmitButton";
    public const string HistoryButtonName = "HistoryButton";
    /// <summary>
    /// Build looks up this button and the back button by name inside the history panel, so
    /// BuildHistoryPanel must go on using both constants.
    /// </summary>
    public const string HistoryPageButtonName = "HistoryPageButton";
    public const string HistoryBackName = "HistoryBackButton";
    public const string CloseName = "WalletCloseButton";
    public const string MessageDialogName = "WalletMessageDialog";
    public const string MessageTextName = "WalletMessageText";
    public const string MessageOkName = "WalletMessageOk";
    public const string HistoryPage = "user-payment-history.php";

    /// <summary>
    /// The order carries meaning: label i stands for payout method i + 1, the number passed to the
    /// withdrawal form, while 0 stands for no choice. Moving a label would make its button send
    /// another method's number.
    /// </summary>
    public static readonly string[] MethodLabels = ["Paytm", "Google Pay", "PhonePe", "Bank Account"];

    private const float CardWidth = 984;
    /// <summary>
    /// Leaves a margin of (984 - 840) / 2 = 72 on both sides of the card.
    /// </summary>
    private const float FieldWidth = 840;

    /// <summary>Builds the wallet and its entry on the menu's coin pill.</summary>
    public static void Build(GameObject root, GameObject coinPill)
    {
        // Both parts are needed further down: the withdraw panel writes its answer into the text
        // and then shows the dialog.
        var (message, messageText) = BuildMessageDialog(root);
        var (dialog, card) = Dialog(root, DialogName, new Vector2(CardWidth, 1640));
        var title = Text(card, "Title", "Wallet", 60, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -736);
        title.GameObject.Size = new Vector2(800, 90);

        // The balance in a pill like the menu's.
        var balance = Shape(card, "Balance", ShapeKind.RoundedRectangle, Palette.BackgroundTop.WithAlpha(0.75f));
        balance.CornerRadius = 44;
        balance.OutlineWidth = 2;
        balance.OutlineColor = Palette.Money.WithAlpha(0.55f);
        balance.GameObject.Position = new Vector2(0, -644);
        balance.GameObject.Size = new Vector2(440, 88);
        Picture(balance.GameObject, "CoinIcon", GameArt.Coin, new Vector2(-220 + 50, 0), new Vector2(60, 60));
        var amount = Text(balance.GameObject, "WalletBalanceText", "0 INR", 40, bold: true, Palette.Money);
        amount.GameObject.Position = new Vector2(30, 0);
        amount.GameObject.Size = new Vector2(320, 64);
        amount.GameObject.AddBehaviour<UpdateCoinsFrameValue>().text = amount;

        var buyTab = Segment(card, BuyTabName, "Buy coins", new Vector2(-222, -530), new Vector2(420, 100));
        var withdrawTab = Segment(card, WithdrawTabName, "Withdraw", new Vector2(222, -530), new Vector2(420, 100));

        // The balance text goes along so that the packs can hold a reference to it.
        var buy = BuildBuyPanel(card, amount);
        var withdraw = BuildWithdrawPanel(card, messageText, message);
        var history = BuildHistoryPanel(card);

        var close = OutlineButton(card, CloseName, "Close", new Vector2(390, 100));
        close.GameObject.Position = new Vector2(213, 730);
        close.AddClick(dialog.Hide);
        var historyButton = OutlineButton(card, HistoryButtonName, "History", new Vector2(390, 100));
        historyButton.GameObject.Position = new Vector2(-213, 730);

        // There are three states: ShowTab(true) shows the packs, ShowTab(false) the form, and
        // ShowTab(false, true) the history, with the Withdraw tab still marked. Buying wins over
        // historyShown, so two panels never show at once.
        void ShowTab(bool buying, bool historyShown = false)
        {
            buyTab.look.Selected = buying;
            withdrawTab.look.Selected = !buying;
            buy.SetActive(buying);
            withdraw.SetActive(!buying && !historyShown);
            history.SetActive(!buying && historyShown);
            historyButton.GameObject.SetActive(!buying && !historyShown);
            // The close button shares its row with the history button while the form is shown and
            // so moves right to 213. In the other two states it stands alone and is centred.
            close.GameObject.Position = new Vector2(buying || historyShown ? 0 : 213, 730);
        }

        buyTab.button.AddClick(() => ShowTab(true));
        withdrawTab.button.AddClick(() => ShowTab(false));
        historyButton.AddClick(() => ShowTab(false, historyShown: true));
        // The history panel's buttons get their clicks here because ShowTab is local to Build.
        // Clicking Back returns to the withdrawal form, not to the packs.
        history.Find(HistoryBackName)!.GetRequiredBehaviour<Button>().AddClick(() => ShowTab(false));
        history.Find(HistoryPageButtonName)!.GetRequiredBehaviour<Button>().AddClick(() => OpenHistoryPage(root));
        // The panels are created active, so this first call is what hides two of them and puts the
        // close button in place.
        ShowTab(true);

        // The entry: the whole coin pill, with a small "+" on its edge.
        var entry = coinPill.CreateChild(EntryName);
        Stretch(entry);
        // Gives the tap area a shape that covers the pill without hiding the balance drawn on it.
        entry.AddBehaviour<ShapeGraphic>().Color = Rgba.Transparent;
        entry.AddBehaviour<Button>().AddClick(() =>
        {
            // Opening starts on the packs whatever was shown last. The panels are kept and not
            // rebuilt.
            ShowTab(true);
            dialog.Show();
        });
        var badge = Shape(coinPill, BadgeName, ShapeKind.Ellipse, Palette.GoldTop);
        badge.GradientBottom = Palette.GoldBottom;
        badge.OutlineWidth = 3;
        badge.OutlineColor = Palette.BackgroundTop;
        badge.GameObject.Position = new Vector2(184, -38);
        badge.GameObject.Size = new Vector2(60, 60);
        var plus = Text(badge.GameObject, "Plus", "+", 46, bold: true, Palette.OnGold);
        plus.GameObject.Position = new Vector2(0, -3);
        plus.GameObject.Size = new Vector2(60, 60);
        // The badge is a child of the coin pill and not of the tap area, so it would not follow if
        // the tap area alone were switched. That is why both are listed.
        coinPill.AddBehaviour(new WalletEntry { entries = [entry, badge.GameObject] });
    }

    /// <summary>
    /// Lays out one tile per value in BuyItemControl.PackRupees. The tiles share one response text,
    /// so a newer answer replaces the one before it, whichever pack it came from.
    /// </summary>
    private static GameObject BuildBuyPanel(GameObject card, TextGraphic balance)
    {
        var panel = card.CreateChild(BuyPanelName);
        Stretch(panel);
        var response = Text(panel, ResponseName, "", 30, bold: false, Palette.TextSecondary);
        response.WordWrap = true;
        response.GameObject.Position = new Vector2(0, 576);
        response.GameObject.Size = new Vector2(FieldWidth, 80);
        var note = Text(panel, "BuyNote", "1 coin = 1 rupee  •  payment opens in your browser", 28, bold: false, Palette.TextSecondary);
        note.GameObject.Position = new Vector2(0, 642);
        note.GameObject.Size = new Vector2(FieldWidth, 44);

        for (var i = 0; i < BuyItemControl.PackRupees.Count; i++)
        {
            // Three tiles to a row: tile 4 has column 1 and row 1 and sits at x = 0, y = -178.
            // Fifteen tiles fill five rows that end at 416 + 90 = 506, above the response text at
            // 536; a sixth row would run into it.
            var at = new Vector2(-300 + (i % 3 * 300), -376 + (i / 3 * 198));
            var (tile, face) = Panel(panel, PackName + (i + 1), at, new Vector2(280, 180), 30);
            face.RaycastTarget = true;
            face.GradientBottom = Palette.Panel.Lerp(Palette.BackgroundTop, 0.35f);
            var coins = BuyItemControl.PackRupees[i];
            Picture(tile, "Coin", GameArt.Coin, new Vector2(-92, -34), new Vector2(58, 58));
            // The invariant culture guarantees a comma as group separator whatever the device's
            // language, so the Replace finds it: 2500 becomes "2,500" and then "2 500".
            var count = Text(tile, "Coins", coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' '), 46, bold: true, Palette.Text);
            count.Horizontal = TextAlign.Start;
            count.GameObject.Position = new Vector2(34, -34);
            count.GameObject.Size = new Vector2(150, 64);
            var pill = Shape(tile, "PricePill", ShapeKind.RoundedRectangle, Palette.GoldTop);
            pill.GradientBottom = Palette.GoldBottom;
            pill.CornerRadius = 27;
            pill.GameObject.Position = new Vector2(0, 46);
            pill.GameObject.Size = new Vector2(240, 54);
            var price = Text(pill.GameObject, "Price", "", 28, bold: true, Palette.OnGold);
            Stretch(price.GameObject);
            // The index counts from 1, like the number in the tile's name, so the first tile is
            // pack 1. The price label is left empty here and handed over as priceText.
            var pack = tile.AddBehaviour(new BuyItemControl { index = i + 1, priceText = price, walletResponseText = response, walletBalanceText = balance });
            tile.AddBehaviour<Button>().AddClick(pack.buyItem);
        }

        return panel;
    }

    /// <summary>
    /// Makes the withdrawal form and gives WithdrawMoneyScript its fields and two callbacks.
    /// Through the callbacks the form can show an answer or mark a method without knowing the
    /// dialog or the buttons.
    /// </summary>
    private static GameObject BuildWithdrawPanel(GameObject card, TextGraphic messageText, MenuDialog message)
    {
        var panel = card.CreateChild(WithdrawPanelName);
        Stretch(panel);
        Caption(panel, "AmountCaption", "AMOUNT (AT LEAST 50 COINS)", -452);
        var amount = Field(panel, AmountName, "Coins to withdraw", -372);
        amount.DigitsOnly = true;
        // Nine digits allow at most 999999999, which still fits a 32-bit int; ten digits could
        // exceed it.
        amount.MaxLength = 9;
        Caption(panel, "NameCaption", "FULL NAME", -290);
        var name = Field(panel, FullNameName, "Name on the account", -210);
        name.MaxLength = 100;

        Caption(panel, "MethodCaption", "PAYOUT METHOD", -128);
        var segments = new SegmentLook[MethodLabels.Length];
        // Added before the loop because the click handlers below refer to it. Its fields are set
        // later, which is early enough, since the handlers run on a click.
        var form = panel.AddBehaviour<WithdrawMoneyScript>();
        for (var i = 0; i < MethodLabels.Length; i++)
        {
            // Declared inside the loop so that each handler keeps its own number; i itself would
            // be 4 for all of them by then. It counts from 1 because 0 means that no method is
            // chosen.
            var position = i + 1;
            // Two to a row: method 3 (i = 2) goes left in the second row, at x = -212, y = -50 +
            // 112 = 62.
            var segment = Segment(panel, MethodName + position, MethodLabels[i], new Vector2(i % 2 == 0 ? -212 : 212, -50 + (i / 2 * 112)), new Vector2(404, 96));
            segment.button.AddClick(() => form.HandleDropdownInputData(position));
            segments[i] = segment.look;
        }

        form.withdrawlAmount = amount;
        form.fullName = name;
        // The Paytm, Google Pay, PhonePe and bank name fields and the hint share the place at y =
        // 184, so no two of them may be visible together. A bank account needs three fields and
        // continues at 294 and 404. The Paytm field goes into the member called paypalEmail.
        form.paypalEmail = Field(panel, PaytmName, "Paytm id", 184);
        form.gpayNumber = Field(panel, GpayName, "Google Pay number", 184);
        form.gpayNumber.DigitsOnly = true;
        form.phonepeNumber = Field(panel, PhonepeName, "PhonePe number", 184);
        form.phonepeNumber.DigitsOnly = true;
        form.bankName = Field(panel, BankNameName, "Bank name", 184);
        form.accountNumber = Field(panel, AccountNumberName, "Account number", 294);
        form.accountNumber.DigitsOnly = true;
        form.ifscCode = Field(panel, IfscName, "IFSC code", 404);
        var hint = Text(panel, "MethodHint", "Choose how you want to be paid", 30, bold: false, Palette.TextSecondary);
        hint.GameObject.Position = new Vector2(0, 184);
        hint.GameObject.Size = new Vector2(FieldWidth, 50);

        var submit = GoldButton(panel, SubmitName, "REQUEST WITHDRAWAL", new Vector2(640, 120));
        submit.GameObject.Position = new Vector2(0, 574);
        submit.AddClick(form.callAPI);
        form.saveBtn = submit.GameObject;
        // The text is set before Show, so the dialog does not open with an earlier answer.
        form.showMessage = text =>
        {
            messageText.Text = text;
            message.Show();
        };
        // Goes through all buttons, so choosing one clears the rest: position 2 marks segments[1],
        // Google Pay. With position 0 nothing is marked and the hint asks for a choice.
        form.showMethod = position =>
        {
            for (var i = 0; i < segments.Length; i++)
            {
                segments[i].Selected = i + 1 == position;
            }

            hint.GameObject.SetActive(position == 0);
        };
        return panel;
    }

    /// <summary>
    /// Prepares an empty list and leaves the rows to ListCreator, which gets HistoryRow as its
    /// factory. The two buttons at the bottom have no click yet; Build adds it.
    /// </summary>
    private static GameObject BuildHistoryPanel(GameObject card)
    {
        var panel = card.CreateChild(HistoryPanelName);
        Stretch(panel);
        Caption(panel, "HistoryCaption", "WITHDRAWAL REQUESTS", -444);
        var area = panel.CreateChild("HistoryList");
        area.Position = new Vector2(0, 60);
        // The list spans y = -410 to 530 and so ends 20 above the buttons, whose top edge is at
        // 550.
        area.Size = new Vector2(880, 940);
        var scroll = area.AddBehaviour<ScrollList>();
        scroll.Padding = 0;
        // With no padding or spacing from the list, the distance between rows has to come from
        // ListCreator.RowSpacing, which is also the spawn point's height.
        scroll.Spacing = 0;
        var spawn = scroll.Content.CreateChild("SpawnPoint");
        spawn.Size = new Vector2(860, ListCreator.RowSpacing);
        var empty = Text(panel, "HistoryEmpty", "No withdrawal requests yet.", 34, bold: false, Palette.TextSecondary);
        empty.GameObject.Position = new Vector2(0, -300);
        empty.GameObject.Size = new Vector2(FieldWidth, 60);
        // Starts hidden so that the panel does not claim there are no requests before any have
        // been asked for. ListCreator holds it as emptyText.
        empty.GameObject.SetActive(false);
        area.AddBehaviour(new ListCreator { SpawnPoint = spawn, content = scroll.Content, item = HistoryRow, emptyText = empty, numberOfItems = 9 });

        var back = OutlineButton(panel, HistoryBackName, "Back", new Vector2(390, 100));
        back.GameObject.Position = new Vector2(-213, 600);
        var page = OutlineButton(panel, HistoryPageButtonName, "Open in browser", new Vector2(390, 100));
        page.GameObject.Position = new Vector2(213, 600);
        return panel;
    }

    /// <summary>
    /// Makes a blank row and returns the behaviour that holds its texts. Their order matters to
    /// whoever fills it: text is the amount, text2 the status and text3 the date. The three boxes
    /// span -400 to -100, -80 to 120 and 140 to 400, so they do not overlap.
    /// </summary>
    private static ItemDetails HistoryRow(GameObject parent)
    {
        var (row, _) = Panel(parent, "HistoryRow", Vector2.Zero, new Vector2(840, 84), 24);
        var amount = Text(row, "Amount", "", 36, bold: true, Palette.Money);
        amount.Horizontal = TextAlign.Start;
        amount.GameObject.Position = new Vector2(-250, 0);
        amount.GameObject.Size = new Vector2(300, 60);
        var status = Text(row, "Status", "", 32, bold: true, Palette.Text);
        status.GameObject.Position = new Vector2(20, 0);
        status.GameObject.Size = new Vector2(200, 60);
        var date = Text(row, "Date", "", 28, bold: false, Palette.TextSecondary);
        date.Horizontal = TextAlign.End;
        date.GameObject.Position = new Vector2(270, 0);
        date.GameObject.Size = new Vector2(260, 60);
        return row.AddBehaviour(new ItemDetails { text = amount, text2 = status, text3 = date });
    }

    /// <summary>The history page in the browser, with a link token in place of the session header.</summary>
    private static void OpenHistoryPage(GameObject root)
    {
        var session = GameManager.Instance;
        // Without a backend or a player id there is no address to build, so the click does
        // nothing. The id is taken before the request and goes into the address even if the
        // session changes meanwhile.
        if (session.backend?.PlayerId is not { } id)
        {
            return;
        }

        BackendCalls.Run(session, backend => backend.GetLinkTokenAsync(LinkTokenPurposes.PaymentHistory), result =>
        {
            // Ok is checked first, so the token is read only from a successful answer. TryCreate
            // turns an address that is not a valid absolute one into the else branch instead of an
            // exception.
            if (result.Ok && Uri.TryCreate(OperatorRequests.Address(HistoryPage, [("player_id", id), ("token", result.Value)]), UriKind.Absolute, out var page))
            {
                root.Loop.Platform.WebView.Open(page);
            }
            else
            {
                // Reached when the token request failed and also when the address did not parse;
                // the ?. allows for a result that carries no error. The player sees no message, so
                // the log is where to look.
                root.Loop.Log.LogInformation("No history page: {Code}", result.Error?.Code);
            }
        });
    }

    /// <summary>
    /// Makes the dialog for the wallet's answers and registers it in the session as well, with a
    /// DialogCtrl on its text, so code outside the wallet can reach it.
    /// </summary>
    private static (MenuDialog Dialog, TextGraphic Text) BuildMessageDialog(GameObject root)
    {
        var (dialog, card) = Dialog(root, MessageDialogName, new Vector2(840, 480));
        var text = Text(card, MessageTextName, "", 40, bold: true, Palette.Text);
        text.WordWrap = true;
        text.GameObject.Position = new Vector2(0, -70);
        text.GameObject.Size = new Vector2(720, 220);
        var ok = GoldButton(card, MessageOkName, "OK", new Vector2(400, 116));
        ok.GameObject.Position = new Vector2(0, 140);
        ok.AddClick(dialog.Hide);
        var session = GameManager.Instance;
        text.GameObject.AddBehaviour(new Online.DialogCtrl { dialogTxt = text });
        // Replaces whatever was registered before, so after another Build the newest dialog is the
        // one in use.
        session.objectGame = dialog.GameObject;
        return (dialog, text);
    }

    /// <summary>
    /// Centres the field across the card, so callers choose nothing but the height. At 96 high, the
    /// bank fields' steps of 110 leave gaps of 14.
    /// </summary>
    private static TextInput Field(GameObject parent, string name, string placeholder, float y) =>
        TextField(parent, name, placeholder, new Vector2(0, y), new Vector2(FieldWidth, 96));

    /// <summary>
    /// The box is 20 narrower than a field, which starts the text 10 inside the field's left edge.
    /// The form places a caption 80 above its field, leaving 12 between the two boxes.
    /// </summary>
    private static void Caption(GameObject parent, string name, string text, float y)
    {
        var caption = Text(parent, name, text, 28, bold: true, Palette.TextSecondary);
        caption.Horizontal = TextAlign.Start;
        caption.GameObject.Position = new Vector2(0, y);
        caption.GameObject.Size = new Vector2(FieldWidth - 20, 40);
    }

    /// <summary>
    /// Makes a covering object with a dim layer and a card and returns it hidden. Dim layer and
    /// card face both take touches: a tap beside the card meets the DismissTap, while one on the
    /// card stops at its face.
    /// </summary>
    private static (MenuDialog Dialog, GameObject Card) Dialog(GameObject root, string name, Vector2 size)
    {
        var obj = root.CreateChild(name);
        Stretch(obj);
        var dim = Shape(obj, "Dim", ShapeKind.Rectangle, Rgba.Black.WithAlpha(0.6f));
        dim.RaycastTarget = true;
        Stretch(dim.GameObject);
        var (card, face) = Panel(obj, "Card", Vector2.Zero, size, 48);
        face.RaycastTarget = true;
        var dialog = obj.AddBehaviour<MenuDialog>();
        dialog.dim = dim.GameObject;
        dialog.card = card;
        dim.GameObject.AddBehaviour<DismissTap>().dialog = dialog;
        obj.SetActive(false);
        return (dialog, card);
    }

    /// <summary>
    /// Used for dialog cards, pack tiles and history rows. The shadow is 10 wider and 12 taller and
    /// sits 8 lower, so it shows 5 at the sides and 14 below. The face is returned so that a caller
    /// can make it take touches or recolour it.
    /// </summary>
    private static (GameObject Panel, ShapeGraphic Face) Panel(GameObject parent, string name, Vector2 position, Vector2 size, float radius)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        var shadow = Shape(obj, "Shadow", ShapeKind.RoundedRectangle, Rgba.Black.WithAlpha(0.28f));
        shadow.CornerRadius = radius + 6;
        shadow.GameObject.Position = new Vector2(0, 8);
        shadow.GameObject.Size = size + new Vector2(10, 12);
        var face = Shape(obj, "Face", ShapeKind.RoundedRectangle, Palette.Panel);
        Stretch(face.GameObject);
        face.CornerRadius = radius;
        face.OutlineWidth = 2;
        face.OutlineColor = Palette.PanelHighlight;
        return (obj, face);
    }

    // The wallet's controls are the menu's, in a smaller type to fit its forms.
    private static (Button button, SegmentLook look) Segment(GameObject parent, string name, string label, Vector2 position, Vector2 size) =>
        MenuSceneLayout.Segment(parent, name, label, position, size, fontSize: 36);

    private static Button GoldButton(GameObject parent, string name, string label, Vector2 size) =>
        MenuSceneLayout.GoldButton(parent, name, label, size, fontSize: 44);

    private static Button OutlineButton(GameObject parent, string name, string label, Vector2 size) =>
        MenuSceneLayout.OutlineButton(parent, name, label, null, size, fontSize: 36);
}
