/*
 * Assembles the object tree of the menu scene in code and connects it to its behaviours. Register
 * hands the scene loader a callback, which asks for fresh services and calls Build on each
 * opening. Build runs from back to front: background, menu canvas, dialogs, then the parts added
 * by the other layout classes. The private builders return just the pieces that InitMenuScript or
 * the click wiring needs, so behaviours are connected only after their objects exist. Positions
 * are offsets from the parent's centre, with y growing downwards. The internal helpers, such as
 * Panel, Dialog and GoldButton, are the shared building blocks.
 */
using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// Builds "MenuScene": the player card with avatar, name and coins at the top, the title, the card of the game
/// against the computer, the tiles (nickname, link account, rate, sound), switching the user, the web pages, and
/// the dialogs for the nickname and the game choice.
/// </summary>
public static class MenuSceneLayout
{
    public const string SceneName = SceneNames.MenuScene;

    /// <summary>
    /// Each of these constants becomes the name of an object in the tree, and so a step in the path
    /// by which Find can reach it. Changing a value changes that path for whoever looks the object
    /// up.
    /// </summary>
    public const string PlayerNameName = "PlayerName";
    public const string PlayerAvatarName = "PlayerAvatar";
    public const string CoinsName = "CoinsText";
    public const string PlayButtonName = "PlayVsComputerButton";
    public const string NicknameButtonName = "NicknameTile";
    public const string LinkButtonName = "LinkAccountTile";
    public const string RateButtonName = "RateTile";
    public const string SoundSwitchName = "SoundTile";
    public const string SwitchUserButtonName = "SwitchUserButton";
    public const string TermsButtonName = "TermsButton";
    public const string PrivacyButtonName = "PrivacyButton";
    public const string NameDialogName = "ChangeNameDialog";
    public const string NameFieldName = "NewNameField";
    public const string NameWarningName = "TooShortText";
    public const string NameSaveName = "SaveNameButton";
    public const string NameCancelName = "CancelNameButton";
    public const string OfflineDialogName = "PlayOfflineDialog";
    public const string StartOfflineName = "StartOfflineButton";
    public const string CancelOfflineName = "CancelOfflineButton";
    public const string TwoSeatsName = "TwoSeats";
    public const string FourSeatsName = "FourSeats";
    public const string TwoPlayersButtonName = "TwoPlayersButton";
    public const string FourPlayersButtonName = "FourPlayersButton";
    public const string PrivateRoomButtonName = "PrivateRoomButton";

    /// <summary>
    /// The horizontal measures follow from these two: the card is 1080 - 2 * 48 = 984 wide, and two
    /// tiles with a gap of 24 between them give (984 - 24) / 2 = 480 each. Many offsets further
    /// down are plain numbers tuned to these results, so a new width means checking them too.
    /// </summary>
    private const float Width = 1080;
    private const float Margin = 48;
    private const float CardWidth = Width - (2 * Margin);
    private const float TileWidth = (CardWidth - 24) / 2;
    private const float TileHeight = 170;

    // Tile grid rows (centre heights) below the play card.
    private static readonly float[] TileRows = [276, 470];

    /// <summary>Registers the scene; <paramref name="services"/> is asked each time the menu opens.</summary>
    public static void Register(GameLoop loop, Func<MenuSceneServices> services) =>
        loop.Scenes.Register(SceneName, root => Build(root, services()));

    /// <summary>
    /// Expects an empty scene root and returns the menu script once its buttons are wired. The
    /// sequence matters twice over: later children are drawn over earlier ones, and the script can
    /// only be created when the graphics and dialogs it refers to have been built.
    /// </summary>
    public static InitMenuScript Build(GameObject root, MenuSceneServices services)
    {
        EnsurePictureHolder(root);
        BuildBackground(root);
        var menuCanvas = root.CreateChild("MenuCanvas");
        Stretch(menuCanvas);

        // The name area returns a button of its own, because tapping the name opens the same
        // dialog as the nickname tile.
        var (avatar, name, nameButton) = BuildPlayerCard(menuCanvas);
        var title = BuildTitle(menuCanvas);
        var play = BuildPlayCard(menuCanvas, out var tables);

        // The tiles are created at the layer's centre, on top of each other. They get their places
        // only when the menu script calls ArrangeTiles, which it receives below together with the
        // list of tiles.
        var tilesLayer = menuCanvas.CreateChild("Tiles");
        var nickname = Tile(tilesLayer, NicknameButtonName, GameArt.PencilIcon, "Nickname", "Change your name", out _);
        var link = Tile(tilesLayer, LinkButtonName, GameArt.LinkIcon, "Link account", "Keep your coins safe", out _);
        var reward = RewardBadge(link.GameObject);
        var rate = Tile(tilesLayer, RateButtonName, GameArt.StarIcon, "Rate us", "Tell us what you think", out _);
        var (soundTile, soundSwitch, soundState) = SoundTile(tilesLayer);

        // ToolbarSlot steps 164 px per index from -410, so slot 5 lies at 410, the mirror image of
        // slot 0. Slots 3 and 4 go to the friends and menu window layouts further down; an index
        // used twice would stack two buttons.
        var switchUser = RoundButton(menuCanvas, SwitchUserButtonName, GameArt.SwitchUserIcon, "Switch user", ToolbarSlot(5), null);
        var terms = LinkButton(menuCanvas, TermsButtonName, "Terms", GameArt.DocumentIcon, new Vector2(-150, 846));
        var privacy = LinkButton(menuCanvas, PrivacyButtonName, "Privacy", GameArt.ShieldIcon, new Vector2(150, 846));
        var dot = Text(menuCanvas, "LinksDot", "•", 32, bold: false, Palette.TextDisabled);
        dot.GameObject.Position = new Vector2(0, 846);
        dot.GameObject.Size = new Vector2(40, 60);

        // Both dialogs hang on the root and not on the menu canvas. Being created after the
        // canvas, they are drawn over it, and their dimming layer can cover the whole screen.
        var (nameDialog, field, warning, save, cancelName) = BuildNameDialog(root);
        var (offlineDialog, chooser, start, cancelOffline, fourSeats) = BuildOfflineDialog(root);
        // The path repeats the object names given in BuildPlayerCard. The exclamation mark only
        // silences the compiler, so renaming PlayerCard or CoinsPill there without changing this
        // string would pass a null on to the wallet layout.
        WalletLayout.Build(root, menuCanvas.Find("PlayerCard/CoinsPill")!);
        ShopLayout.Build(root, menuCanvas);
        EconomyScreensLayout.Build(root, menuCanvas);
        MenuWindowsLayout.Build(root, menuCanvas, title, avatar, name, ToolbarSlot(4));
        FriendsLayout.Build(root, menuCanvas, ToolbarSlot(3));

        // The object initializer fills the fields before AddBehaviour receives the script, so
        // whatever runs while it is being attached already finds its references set.
        var menu = root.CreateChild("InitMenu").AddBehaviour(new InitMenuScript
        {
            services = services,
            playerName = name,
            playerAvatar = avatar,
            FacebookLinkButton = link.GameObject,
            FacebookLinkReward = reward,
            menuCanvas = menuCanvas,
            gameTitle = title,
            changeDialog = nameDialog,
            inputNewName = field,
            tooShortText = warning,
            offlineDialog = offlineDialog,
            FourPlayerMenuButton = fourSeats,
            soundSwitch = soundSwitch,
            soundStateText = soundState,
            rateButton = rate.GameObject,
            tiles = [nickname.GameObject, link.GameObject, rate.GameObject, soundTile],
            arrangeTiles = ArrangeTiles,
        });
        // The chooser was created inside the offline dialog, before the menu script existed, so
        // its reference back to the menu can only be set here. It has to be in place before the
        // START button can call StartGame.
        chooser.menu = menu;
        // The three buttons are passed by position, in the order in which BuildPlayCard fills the
        // array: two players, four players, private room.
        OnlineLayout.Build(root, services, tables[0], tables[1], tables[2]);

        nameButton.AddClick(menu.showChangeDialog);
        nickname.AddClick(menu.showChangeDialog);
        link.AddClick(menu.LinkToFacebook);
        rate.AddClick(menu.QuitApp);
        play.AddClick(menu.showOfflineDialog);
        switchUser.AddClick(menu.switchUser);
        terms.AddClick(menu.openTermsDialog);
        privacy.AddClick(menu.openPrivacyDialog);
        save.AddClick(menu.changeUserName);
        cancelName.AddClick(menu.hideChangeDialog);
        // Submitting the text field takes the same route as the Save button. The value that comes
        // with the event is ignored, so both routes behave alike.
        field.Submitted += _ => menu.changeUserName();
        start.AddClick(chooser.StartGame);
        cancelOffline.AddClick(offlineDialog.Hide);
        return menu;
    }

    /// <summary>The holder of the built-in pictures, kept across scenes; a later visit's holder gives way to the first.</summary>
    private static void EnsurePictureHolder(GameObject root)
    {
        // A new holder object is created on each visit to the menu, and attaching the controller
        // may destroy it again at once when an earlier holder is still alive. That is why the
        // state is checked right after AddBehaviour.
        var holder = root.CreateChild(StaticGameVariablesController.ObjectName).AddBehaviour<StaticGameVariablesController>();
        // A destroyed newcomer must not be filled, and a holder that already has avatars keeps
        // what it has. The avatars array thus serves as the mark that the pictures were loaded.
        if (holder.GameObject.IsDestroyed || holder.avatars.Length > 0)
        {
            return;
        }

        holder.avatars = [.. GameArt.Avatars];
        // Builds one picture for each index from 0 to EmojiCount - 1, so a position in this array
        // is the same number that GameArt.Emoji takes.
        holder.emoji = [.. Enumerable.Range(0, GameArt.EmojiCount).Select(GameArt.Emoji)];
        holder.emojiPerPack = GameArt.EmojiPerPack;
        holder.packsCount = GameArt.EmojiPacks;
    }

    private static void BuildBackground(GameObject root)
    {
        // Must be the first graphic under the root, since everything created after it is drawn
        // over it. The two glows follow directly, so they tint the gradient but stay behind the
        // menu.
        var background = Shape(root, "Background", ShapeKind.Rectangle, Palette.BackgroundTop);
        background.GradientBottom = Palette.BackgroundBottom;
        Stretch(background.GameObject);

        // Soft coloured lights in two corners keep the deep background from looking flat.
        Glow(root, "GlowTop", new Vector2(-380, -700), 900, Palette.PanelHighlight.WithAlpha(0.55f));
        Glow(root, "GlowBottom", new Vector2(420, 560), 1000, Palette.PanelHighlight.WithAlpha(0.4f));
    }

    /// <summary>
    /// From left to right the card holds the avatar ring (x from -466 to -326), the name area (-300
    /// to 20) and the coin pill (68 to 468). The card's own edges are at -492 and 492, so widening
    /// one of the three takes space from its neighbour.
    /// </summary>
    private static (PictureGraphic Avatar, TextGraphic Name, Button NameButton) BuildPlayerCard(GameObject parent)
    {
        var (card, _) = Panel(parent, "PlayerCard", new Vector2(0, -822), new Vector2(CardWidth, 180), 48);

        var ring = Shape(card, "AvatarRing", ShapeKind.Ellipse, Palette.GoldTop);
        ring.GradientBottom = Palette.GoldBottom;
        ring.GameObject.Position = new Vector2((-CardWidth / 2) + 96, 0);
        ring.GameObject.Size = new Vector2(140, 140);
        // Three nested circles make the frame: a gold ring of 140, a dark disc of 128 and the
        // picture of 124. This leaves 6 px of gold and 2 px of dark around the avatar. The first
        // built-in avatar is shown until another picture is set, so GameArt.Avatars needs at least
        // one entry.
        var disc = Shape(ring.GameObject, "AvatarDisc", ShapeKind.Ellipse, Palette.BackgroundTop);
        disc.GameObject.Size = new Vector2(128, 128);
        var avatar = Picture(ring.GameObject, PlayerAvatarName, GameArt.Avatars[0], Vector2.Zero, new Vector2(124, 124));
        avatar.Circular = true;

        // The name and the hint under it open the nickname dialog.
        var nameArea = card.CreateChild("NameArea");
        nameArea.Position = new Vector2(-140, 0);
        nameArea.Size = new Vector2(320, 150);
        // The transparent shape gives the area a surface of 320 by 150 that can be tapped,
        // including the gaps between name, pencil and hint. The Button added to the same object at
        // the end relies on it.
        var hit = nameArea.AddBehaviour<ShapeGraphic>();
        hit.Color = Rgba.Transparent;
        var name = Text(nameArea, PlayerNameName, "", 48, bold: true, Palette.Text);
        name.Horizontal = TextAlign.Start;
        name.GameObject.Position = new Vector2(0, -24);
        name.GameObject.Size = new Vector2(320, 66);
        // The pencil's left edge, -142 - 18 = -160, lines up with the left edge of the name above.
        // The hint starts at 24 - 136 = -112, which is 12 px after the pencil.
        var pencil = Picture(nameArea, "EditIcon", GameArt.PencilIcon, new Vector2(-142, 36), new Vector2(36, 36));
        pencil.Color = Palette.TextSecondary;
        var hint = Text(nameArea, "EditHint", "Edit nickname", 28, bold: false, Palette.TextSecondary);
        hint.Horizontal = TextAlign.Start;
        hint.GameObject.Position = new Vector2(24, 36);
        hint.GameObject.Size = new Vector2(272, 44);
        var nameButton = nameArea.AddBehaviour<Button>();

        var coins = card.CreateChild("CoinsPill");
        // Puts the pill's right edge 24 px inside the card: 492 - 24 - 200 = 268 is the centre of
        // a pill 400 wide. The radius of 50 is half its height, which makes the ends round.
        coins.Position = new Vector2((CardWidth / 2) - 24 - 200, 0);
        coins.Size = new Vector2(400, 100);
        var pill = coins.AddBehaviour<ShapeGraphic>();
        pill.Kind = ShapeKind.RoundedRectangle;
        pill.CornerRadius = 50;
        pill.Color = Palette.BackgroundTop.WithAlpha(0.75f);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Palette.Money.WithAlpha(0.55f);
        pill.RaycastTarget = false;
        // The coin ends at -146 + 34 = -112 and the amount begins at 50 - 146 = -96, so 16 px
        // separate them. The amount is aligned to the start, so a growing number extends to the
        // right and keeps its distance from the coin.
        Picture(coins, "CoinIcon", GameArt.Coin, new Vector2(-200 + 54, 0), new Vector2(68, 68));
        // Room for "15 000 000 INR" after the coin.
        var amount = Text(coins, CoinsName, "0 INR", 36, bold: true, Palette.Money);
        amount.Horizontal = TextAlign.Start;
        amount.GameObject.Position = new Vector2(50, 0);
        amount.GameObject.Size = new Vector2(292, 64);
        amount.GameObject.AddBehaviour<UpdateCoinsFrameValue>().text = amount;
        return (avatar, name, nameButton);
    }

    private static GameObject BuildTitle(GameObject parent)
    {
        var title = parent.CreateChild("GameTitle");
        title.Position = new Vector2(0, -604);
        title.Size = new Vector2(CardWidth, 220);
        // The same word is drawn twice: the dark copy first and 8 px lower, then the coloured one
        // over it. Both copies need the same text and font size, or the shadow no longer matches.
        var shadow = Text(title, "TitleShadow", "KAVARIX", 124, bold: true, Rgba.Black.WithAlpha(0.35f));
        shadow.GameObject.Position = new Vector2(0, -34);
        shadow.GameObject.Size = new Vector2(CardWidth, 160);
        var text = Text(title, "Title", "KAVARIX", 124, bold: true, Palette.Money);
        text.GameObject.Position = new Vector2(0, -42);
        text.GameObject.Size = new Vector2(CardWidth, 160);
        var tagline = Text(title, "Tagline", "ROLL  •  RACE  •  WIN", 36, bold: false, Palette.TextSecondary);
        tagline.GameObject.Position = new Vector2(0, 66);
        tagline.GameObject.Size = new Vector2(CardWidth, 56);
        title.AddBehaviour<Animator>()
            .Define("Enter", 0.4f, (o, t) =>
            {
                // Cubic ease-out: fast at first, slow at the end. At t = 0 the title is invisible
                // and 24 px above its place (-628); at t = 0.5 eased is 0.875, which gives -607;
                // at t = 1 it rests at -604. That resting height repeats the Position set above,
                // so both must change together.
                var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
                o.Opacity = eased;
                o.Position = new Vector2(0, -604 - (24 * (1 - eased)));
            })
            .Play("Enter");
        return title;
    }

    /// <summary>
    /// Returns the button for the game against the computer by itself, because Build wires that
    /// one, while the three table buttons leave through the out parameter for the online layout.
    /// </summary>
    private static Button BuildPlayCard(GameObject parent, out Button[] tables)
    {
        var (card, face) = Panel(parent, "PlayCard", new Vector2(0, -160), new Vector2(CardWidth, 640), 40);
        face.GradientBottom = Rgba.Hex("#1E2F5C");

        // The picture: a die between the four colours' pawns over a warm light.
        var art = card.CreateChild("PlayArt");
        art.Position = new Vector2(0, -172);
        art.Size = new Vector2(CardWidth, 250);
        Picture(art, "Light", GameArt.GoldGlow, Vector2.Zero, new Vector2(520, 340));
        (Vector2 At, float Size, float Turn)[] pawns = [(new(-330, 34), 118, -8), (new(-190, -26), 132, 6), (new(190, -26), 132, -6), (new(330, 34), 118, 8)];
        // Colour index for each pawn, read with the same i as the pawns array, so both need the
        // same length. The second pawn from the left, for example, gets colour 3.
        int[] colours = [0, 3, 1, 2];
        for (var i = 0; i < pawns.Length; i++)
        {
            var pawn = Picture(art, "Pawn" + i, GameArt.Pawn(colours[i]), pawns[i].At, new Vector2(pawns[i].Size));
            pawn.GameObject.Rotation = pawns[i].Turn;
            // phase and rest are declared inside the loop, so each animation keeps its own values.
            // Capturing i directly would not work, since the lambdas would share one variable that
            // has moved on by the time they run.
            var phase = i * 0.6f;
            var rest = pawns[i].At;
            // Moves the pawn up to 8 px above and below its place. While t goes from 0 to 1 the
            // sine passes through exactly one full turn, so the loop restarts without a jump. The
            // phase keeps the pawns out of step: at t = 0 the first has offset 0 and the second 8
            // * sin(0.6π), about 7.6 px.
            pawn.GameObject.AddBehaviour<Animator>()
                .Define("Bob", 2.2f, (o, t) => o.Position = rest + new Vector2(0, 8 * MathF.Sin(((t * 2) + phase) * MathF.PI)), loop: true)
                .Play("Bob");
        }

        Picture(art, "DieShadow", GameArt.DiceShadow, new Vector2(0, 24), new Vector2(190, 190));
        var die = Picture(art, "Die", GameArt.DiceFace(6), new Vector2(0, 0), new Vector2(180, 180));
        die.GameObject.Rotation = -10;

        var heading = Text(card, "PlayHeading", "PLAY", 64, bold: true, Palette.Text);
        heading.GameObject.Position = new Vector2(0, -6);
        heading.GameObject.Size = new Vector2(CardWidth - 96, 80);

        // Online tables for coins, and the free game against the computer.
        var buttonSize = new Vector2(440, 120);
        // The four buttons form a two by two grid. Centres at -232 and 232 with a width of 440
        // leave 24 px between the columns and 40 px to the card's edges; rows at 108 and 244 with
        // a height of 120 leave 16 px between them.
        var two = GoldButton(card, TwoPlayersButtonName, "2 PLAYERS", buttonSize);
        two.GameObject.Position = new Vector2(-232, 108);
        var four = GoldButton(card, FourPlayersButtonName, "4 PLAYERS", buttonSize);
        four.GameObject.Position = new Vector2(232, 108);
        var privateRoom = OutlineButton(card, PrivateRoomButtonName, "PRIVATE ROOM", null, buttonSize);
        privateRoom.GameObject.Position = new Vector2(-232, 244);
        var play = OutlineButton(card, PlayButtonName, "VS COMPUTER", null, buttonSize);
        play.GameObject.Position = new Vector2(232, 244);
        // The order is a contract with Build, which passes the entries on by index.
        tables = [two, four, privateRoom];
        return play;
    }

    /// <summary>
    /// Puts icon, label and caption on a panel and makes the whole panel one button. The position
    /// stays at zero because ArrangeTiles decides it later. The caption is handed out for callers
    /// that want to change it; Build discards it.
    /// </summary>
    private static Button Tile(GameObject parent, string name, Picture icon, string label, string caption, out TextGraphic captionText)
    {
        var (tile, face) = Panel(parent, name, Vector2.Zero, new Vector2(TileWidth, TileHeight), 36);
        face.RaycastTarget = true;
        var disc = Shape(tile, "IconDisc", ShapeKind.Ellipse, Palette.PanelHighlight);
        disc.GradientBottom = Palette.Panel.Lerp(Palette.PanelHighlight, 0.4f);
        // The disc starts 28 px inside the tile: -240 + 28 + 48 = -164 is its centre. The texts
        // are 480 - 180 = 300 wide around x = 62, so they run from -88 to 212, again 28 px from
        // the disc and from the right edge.
        disc.GameObject.Position = new Vector2((-TileWidth / 2) + 28 + 48, 0);
        disc.GameObject.Size = new Vector2(96, 96);
        Picture(disc.GameObject, "Icon", icon, Vector2.Zero, new Vector2(60, 60));
        var text = Text(tile, "Label", label, 38, bold: true, Palette.Text);
        text.Horizontal = TextAlign.Start;
        text.GameObject.Position = new Vector2(62, -24);
        text.GameObject.Size = new Vector2(TileWidth - 180, 56);
        captionText = Text(tile, "Caption", caption, 28, bold: false, Palette.TextSecondary);
        captionText.Horizontal = TextAlign.Start;
        captionText.GameObject.Position = new Vector2(62, 28);
        captionText.GameObject.Size = new Vector2(TileWidth - 180, 44);
        return tile.AddBehaviour<Button>();
    }

    /// <summary>The coins a link brings, as a small gold badge in the tile's corner.</summary>
    private static TextGraphic RewardBadge(GameObject tile)
    {
        var badge = tile.CreateChild("Reward");
        // The centre lies at (174, -81). With a height of 48 the badge reaches up to -105, so it
        // sticks out 20 px above the tile's top edge at -85.
        badge.Position = new Vector2((TileWidth / 2) - 66, (-TileHeight / 2) + 4);
        badge.Size = new Vector2(108, 48);
        var shape = badge.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 24;
        shape.Color = Palette.GoldTop;
        shape.GradientBottom = Palette.GoldBottom;
        // Leaves taps on the badge to the tile, so the corner still triggers the link button.
        shape.RaycastTarget = false;
        var text = Text(badge, "FacebookLinkReward", "", 28, bold: true, Palette.OnGold);
        Stretch(text.GameObject);
        return text;
    }

    /// <summary>
    /// Has the same frame as Tile, but the root carries a Switch where Tile adds a Button, so a tap
    /// anywhere on the tile is meant for the switch. The state text is returned because the menu
    /// script holds it as soundStateText.
    /// </summary>
    private static (GameObject Tile, Switch Switch, TextGraphic State) SoundTile(GameObject parent)
    {
        var (tile, face) = Panel(parent, SoundSwitchName, Vector2.Zero, new Vector2(TileWidth, TileHeight), 36);
        face.RaycastTarget = true;
        var disc = Shape(tile, "IconDisc", ShapeKind.Ellipse, Palette.PanelHighlight);
        disc.GradientBottom = Palette.Panel.Lerp(Palette.PanelHighlight, 0.4f);
        disc.GameObject.Position = new Vector2((-TileWidth / 2) + 28 + 48, 0);
        disc.GameObject.Size = new Vector2(96, 96);
        Picture(disc.GameObject, "Icon", GameArt.SpeakerIcon, Vector2.Zero, new Vector2(60, 60));
        var text = Text(tile, "Label", "Sound", 38, bold: true, Palette.Text);
        text.Horizontal = TextAlign.Start;
        // A width of 170 around x = -3 starts at -88, in line with the texts of the other tiles,
        // and ends at 82, which leaves room for the track that begins at 100.
        text.GameObject.Position = new Vector2(-3, -24);
        text.GameObject.Size = new Vector2(170, 56);
        var state = Text(tile, "State", "On", 28, bold: false, Palette.TextSecondary);
        state.Horizontal = TextAlign.Start;
        state.GameObject.Position = new Vector2(-3, 28);
        state.GameObject.Size = new Vector2(170, 44);

        var track = Shape(tile, "Track", ShapeKind.RoundedRectangle, Palette.Success);
        track.CornerRadius = 32;
        track.GameObject.Position = new Vector2((TileWidth / 2) - 28 - 56, 0);
        track.GameObject.Size = new Vector2(112, 64);
        var knob = Shape(track.GameObject, "Knob", ShapeKind.Ellipse, Rgba.White);
        knob.GradientBottom = Rgba.Hex("#E3E8F4");
        knob.GameObject.Size = new Vector2(52, 52);

        var toggle = tile.AddBehaviour<Switch>();
        var look = tile.AddBehaviour<SwitchLook>();
        look.target = toggle;
        look.track = track;
        look.knob = knob.GameObject;
        // A knob of 52 in a track of 112 has 30 px of room to each side of the middle. A shift of
        // 24 leaves a rim of 6 px, the same as above and below it in the 64 px high track.
        look.travel = 24;
        return (tile, toggle, state);
    }

    /// <summary>Shown tiles fill the two-column grid in order.</summary>
    private static void ArrangeTiles(IReadOnlyList<GameObject> shown)
    {
        // Only the tiles in the list are placed, so a hidden tile leaves no hole. With three shown
        // they go to (-252, 276), (252, 276) and (0, 470); an empty list moves nothing.
        for (var i = 0; i < shown.Count; i++)
        {
            // Two tiles share a row through the integer division: indices 0 and 1 give row 0, 2
            // and 3 give row 1. The minimum keeps any higher index inside TileRows.
            var row = Math.Min(i / 2, TileRows.Length - 1);
            var x = (i % 2 == 0 ? -1 : 1) * ((TileWidth / 2) + 12);
            // A last tile alone on its row sits in the middle.
            if (i == shown.Count - 1 && i % 2 == 0)
            {
                x = 0;
            }

            shown[i].Position = new Vector2(x, TileRows[row]);
        }
    }

    private static (MenuDialog Dialog, TextInput Field, TextGraphic Warning, Button Save, Button Cancel) BuildNameDialog(GameObject root)
    {
        var (dialog, card) = Dialog(root, NameDialogName, new Vector2(936, 660));
        var title = Text(card, "Title", "Change nickname", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -226);
        title.GameObject.Size = new Vector2(840, 90);
        var caption = Text(card, "Caption", "1 to 20 characters, shown to the other players", 28, bold: false, Palette.TextSecondary);
        caption.GameObject.Position = new Vector2(0, -158);
        caption.GameObject.Size = new Vector2(840, 44);

        var field = TextField(card, NameFieldName, "Your nickname", new Vector2(0, -46), new Vector2(820, 130), fontSize: 44, cornerRadius: 32, maxLength: 40);

        // The warning starts empty and inactive. It has its own strip between field and buttons,
        // so showing it moves nothing else on the card.
        var warning = Text(card, NameWarningName, "", 30, bold: false, Palette.Danger);
        warning.GameObject.Position = new Vector2(0, 56);
        warning.GameObject.Size = new Vector2(820, 50);
        warning.GameObject.SetActive(false);

        var cancel = OutlineButton(card, NameCancelName, "Cancel", null, new Vector2(390, 124));
        cancel.GameObject.Position = new Vector2(-213, 200);
        var save = GoldButton(card, NameSaveName, "Save", new Vector2(390, 124));
        save.GameObject.Position = new Vector2(213, 200);
        return (dialog, field, warning, save, cancel);
    }

    private static (MenuDialog Dialog, OfflineGameChooser Chooser, Button Start, Button Cancel, GameObject FourSeats) BuildOfflineDialog(GameObject root)
    {
        var (dialog, card) = Dialog(root, OfflineDialogName, new Vector2(936, 1130));
        var title = Text(card, "Title", "Play vs Computer", 64, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, -468);
        title.GameObject.Size = new Vector2(840, 90);

        Caption(card, "RulesCaption", "RULES", -372);
        // Indexed by the number of the MyGameMode value, not by the place on screen. The two can
        // differ, because the column is chosen separately inside the loop.
        var modes = new SegmentLook[3];
        // Has to exist before the loop, since the click handlers of the segments capture it. Its
        // own references are filled in at the end of the method, when the segments and the
        // description have been created.
        var chooser = card.AddBehaviour<OfflineGameChooser>();
        for (var i = 0; i < modes.Length; i++)
        {
            // The cast relies on the modes having the values 0 to 2. Being local to the loop body,
            // mode also gives each click handler its own value.
            var mode = (MyGameMode)i;
            // Left to right as the online tables list them: Classic, Quick, Master.
            var column = mode switch { MyGameMode.Quick => 1, MyGameMode.Master => 2, _ => 0 };
            // Columns 0, 1 and 2 give x = -282, 0 and 282; with a width of 258 the segments are 24
            // px apart. The object name is the mode's name plus "Mode", for example "QuickMode",
            // so renaming an enum member also renames the object.
            var segment = Segment(card, mode + "Mode", mode.ToString(), new Vector2(-282 + (column * 282), -286), new Vector2(258, 120));
            segment.button.AddClick(() => chooser.ChooseMode(mode));
            modes[i] = segment.look;
        }

        // Starts empty and is handed to the chooser below. The fixed box of 820 by 110 with word
        // wrap keeps a longer text from running into the players section.
        var description = Text(card, "ModeDescription", "", 32, bold: false, Palette.TextSecondary);
        description.WordWrap = true;
        description.GameObject.Position = new Vector2(0, -164);
        description.GameObject.Size = new Vector2(820, 110);

        Caption(card, "PlayersCaption", "PLAYERS", -56);
        var two = Segment(card, TwoSeatsName, "2 Players", new Vector2(-212, 30), new Vector2(400, 120));
        var four = Segment(card, FourSeatsName, "4 Players", new Vector2(212, 30), new Vector2(400, 120));
        two.button.AddClick(() => chooser.ChooseSeats(2));
        four.button.AddClick(() => chooser.ChooseSeats(4));

        var free = Text(card, "FreePlay", "Free play: no coins at stake", 28, bold: false, Palette.TextSecondary);
        free.GameObject.Position = new Vector2(0, 142);
        free.GameObject.Size = new Vector2(820, 44);

        var start = GoldButton(card, StartOfflineName, "START", new Vector2(600, 130));
        start.GameObject.Position = new Vector2(0, 280);
        var cancel = OutlineButton(card, CancelOfflineName, "Cancel", null, new Vector2(600, 120));
        cancel.GameObject.Position = new Vector2(0, 434);

        chooser.modeSegments = modes;
        // The order is two seats, then four, matching the buttons from left to right.
        chooser.seatSegments = [two.look, four.look];
        chooser.description = description;
        return (dialog, chooser, start, cancel, four.button.GameObject);
    }

    /// <summary>
    /// Creates a full-screen object with a dimming layer and a centred card, and returns it hidden.
    /// Callers add their content to the card, with positions counted from the card's centre, and
    /// show it through the MenuDialog.
    /// </summary>
    internal static (MenuDialog Dialog, GameObject Card) Dialog(GameObject root, string name, Vector2 size)
    {
        var obj = root.CreateChild(name);
        Stretch(obj);
        var dim = Shape(obj, "Dim", ShapeKind.Rectangle, Rgba.Black.WithAlpha(0.6f));
        dim.RaycastTarget = true;
        Stretch(dim.GameObject);
        var (card, face) = Panel(obj, "Card", Vector2.Zero, size, 48);
        // The card has to catch taps itself. Otherwise a tap on an empty spot of the card would
        // reach the dimming layer behind it, which carries the DismissTap for this dialog.
        face.RaycastTarget = true;
        var dialog = obj.AddBehaviour<MenuDialog>();
        dialog.dim = dim.GameObject;
        dialog.card = card;
        dim.GameObject.AddBehaviour<DismissTap>().dialog = dialog;
        obj.SetActive(false);
        return (dialog, card);
    }

    internal static void Caption(GameObject parent, string name, string text, float y)
    {
        var caption = Text(parent, name, text, 28, bold: true, Palette.TextSecondary);
        caption.GameObject.Position = new Vector2(0, y);
        caption.GameObject.Size = new Vector2(820, 44);
    }

    /// <summary>
    /// One choice in a group of pill-shaped buttons. The method does not know the group: the look
    /// is returned so that the owner, such as the offline chooser, can mark one segment and clear
    /// the others.
    /// </summary>
    internal static (Button button, SegmentLook look) Segment(GameObject parent, string name, string label, Vector2 position, Vector2 size, float fontSize = 40)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = size.Y / 2;
        shape.OutlineColor = Palette.SecondaryOutline;
        var text = Text(obj, "Label", label, fontSize, bold: true, Palette.SecondaryText);
        Stretch(text.GameObject);
        var look = obj.AddBehaviour<SegmentLook>();
        look.shape = shape;
        look.label = text;
        // Set after shape and label, so that both are already in place when the unselected state
        // is assigned.
        look.Selected = false;
        return (obj.AddBehaviour<Button>(), look);
    }

    /// <summary>
    /// The position is left to the caller. Face and shadow are separate children because the shadow
    /// reaches beyond the button; the Button itself sits on their parent, and the face provides the
    /// surface to tap.
    /// </summary>
    internal static Button GoldButton(GameObject parent, string name, string label, Vector2 size, float fontSize = 48)
    {
        var obj = parent.CreateChild(name);
        obj.Size = size;
        // The shadow is drawn first, under the face.
        var shadow = Shape(obj, "Shadow", ShapeKind.RoundedRectangle, Rgba.Black.WithAlpha(0.25f));
        // Half of the shadow's own height, so its ends stay round: a button 120 high has a shadow
        // of 128 with radius 64. Shifted down by 8, it shows 12 px below the button and 4 px at
        // each side.
        shadow.CornerRadius = (size.Y + 8) / 2;
        shadow.GameObject.Position = new Vector2(0, 8);
        shadow.GameObject.Size = size + new Vector2(8, 8);
        var face = Shape(obj, "Face", ShapeKind.RoundedRectangle, Palette.GoldTop);
        Stretch(face.GameObject);
        face.CornerRadius = size.Y / 2;
        face.GradientBottom = Palette.GoldBottom;
        face.RaycastTarget = true;
        var text = Text(obj, "Label", label, fontSize, bold: true, Palette.OnGold);
        Stretch(text.GameObject);
        return obj.AddBehaviour<Button>();
    }

    /// <summary>Where the i-th of the six round buttons of the toolbar above the legal links sits.</summary>
    internal static Vector2 ToolbarSlot(int index) => new(-410 + (164 * index), 702);

    internal static Button OutlineButton(GameObject parent, string name, string label, Picture? icon, Vector2 size, float fontSize = 40)
    {
        var obj = parent.CreateChild(name);
        obj.Size = size;
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = size.Y / 2;
        shape.Color = Palette.Panel.WithAlpha(0.6f);
        shape.OutlineWidth = 3;
        shape.OutlineColor = Palette.SecondaryOutline;
        var text = Text(obj, "Label", label, fontSize, bold: true, Palette.SecondaryText);
        Stretch(text.GameObject);
        // Without an icon the label stays centred over the whole button. With one, the label moves
        // 36 px to the right and the icon takes x from -152 to -96. These offsets are fixed and do
        // not follow the size or the length of the label, so a narrow button or a long text needs
        // checking.
        if (icon is not null)
        {
            // Icon and label centred together.
            text.GameObject.Position = new Vector2(36, 0);
            Picture(obj, "Icon", icon, new Vector2(-124, 0), new Vector2(56, 56)).Color = Palette.SecondaryText;
        }

        return obj.AddBehaviour<Button>();
    }

    /// <summary>
    /// A text link without a visible body: the transparent shape makes the full 240 by 96 area
    /// react, not just the icon and letters. At x = -150 and 150 the two links in Build leave 60 px
    /// between them for the dot.
    /// </summary>
    private static Button LinkButton(GameObject parent, string name, string label, Picture icon, Vector2 position)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = new Vector2(240, 96);
        var hit = obj.AddBehaviour<ShapeGraphic>();
        hit.Color = Rgba.Transparent;
        Picture(obj, "Icon", icon, new Vector2(-68, 0), new Vector2(44, 44)).Color = Palette.TextSecondary;
        var text = Text(obj, "Label", label, 32, bold: false, Palette.TextSecondary);
        text.Horizontal = TextAlign.Start;
        text.GameObject.Position = new Vector2(36, 0);
        text.GameObject.Size = new Vector2(150, 56);
        return obj.AddBehaviour<Button>();
    }

    /// <summary>A card: a soft shadow, the panel colour and a 2 px highlight edge; content goes on top.</summary>
    internal static (GameObject Panel, ShapeGraphic Face) Panel(GameObject parent, string name, Vector2 position, Vector2 size, float radius)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        // The shadow is 12 px wider and 16 px higher than the panel and lies 10 px lower. So it
        // shows 6 px at the sides and 18 px below, while its top edge stays hidden 2 px under the
        // panel's. The radius grows by the same 6 px to keep the corners parallel.
        var shadow = Shape(obj, "Shadow", ShapeKind.RoundedRectangle, Rgba.Black.WithAlpha(0.28f));
        shadow.CornerRadius = radius + 6;
        shadow.GameObject.Position = new Vector2(0, 10);
        shadow.GameObject.Size = size + new Vector2(12, 16);
        // Returned to the caller so that single panels can be adapted: Tile and Dialog turn on its
        // RaycastTarget, and the play card changes its gradient.
        var face = Shape(obj, "Face", ShapeKind.RoundedRectangle, Palette.Panel);
        Stretch(face.GameObject);
        face.CornerRadius = radius;
        face.OutlineWidth = 2;
        face.OutlineColor = Palette.PanelHighlight;
        return (obj, face);
    }

    private static void Glow(GameObject parent, string name, Vector2 position, float size, Rgba colour)
    {
        // Reuses the gold glow picture for any light by tinting it with the given colour, whose
        // alpha sets the strength. Turning off PreserveAspect makes it fill the whole square,
        // whatever the picture's proportions.
        var picture = Picture(parent, name, GameArt.GoldGlow, position, new Vector2(size, size));
        picture.Color = colour;
        picture.PreserveAspect = false;
    }
}
