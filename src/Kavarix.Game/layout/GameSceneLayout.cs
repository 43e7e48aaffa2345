/*
 * Assembles the match scene in one pass: Build creates the background, header, squares, pawns and
 * seats, then the overlays, and stores references to them in LudoGameController and
 * GameGUIController. Both controllers get the same realtime client, and the board's controller
 * also gets the match's. Order matters twice: objects must exist before a controller can be given
 * them, and children created later lie over earlier ones of the same parent, which decides what
 * covers what. Pawns, dice, timers and home locks are indexed by seat slot 0 to 3, and a slot must
 * mean the same seat in all those arrays.
 */
using System.Numerics;
using Kavarix.Engine;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Rules;
using Kavarix.Rules.Record;
using Kavarix.Services.Realtime;
using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>
/// Builds "GameScene": the board across the full width between the seat panels, the prize bar, the dice, the
/// pawns and the finish window, and wires the board's and the match's controllers to them.
/// </summary>
public static class GameSceneLayout
{
    public const string SceneName = "GameScene";

    /// <summary>The layer holding every square marker of the board.</summary>
    public const string SquaresName = "Squares";
    /// <summary>
    /// Cell is the factor that turns the grid coordinates of BoardLayout into positions on the
    /// board. Squares, locks and pawn yards are all scaled by it, so a new BoardSize moves them
    /// together, while PawnSize is fixed and has to be adjusted by hand.
    /// </summary>
    public const float BoardSize = 1032f;
    public const float Cell = BoardSize / BoardLayout.GridCells;
    public const float PawnSize = 54f;

    /// <summary>The finish window's button that shares a screenshot of the result.</summary>
    public const string FinishShareName = "FinishShareButton";

    /// <summary>The banner shown while the connection to the room is being got back.</summary>
    public const string ReconnectingBannerName = "ReconnectingBanner";

    /// <summary>
    /// Used twice, as the title of the full banner and as the caption on a single seat's pill. The
    /// pill is only 264 wide, so a longer text has to fit there as well.
    /// </summary>
    public const string ReconnectingText = "Reconnecting…";
    public const string ReconnectingCaption = "Your seat is kept while the game gets back in.";

    /// <summary>Registers the scene; <paramref name="services"/> hands over the room client and the local identity.</summary>
    public static void Register(GameLoop loop, Func<GameSceneServices> services) =>
        loop.Scenes.Register(SceneName, root => Build(root, services()));

    /// <summary>
    /// Register calls its services function inside the scene callback, so the room client, identity
    /// and sounds are fetched when the scene is built and not when it is registered.
    /// </summary>
    public static void Build(GameObject root, GameSceneServices services)
    {
        var session = GameManager.Instance;
        var background = Shape(root, "Background", ShapeKind.Rectangle, Palette.BackgroundTop);
        background.GradientBottom = Palette.BackgroundBottom;
        Stretch(background.GameObject);

        var header = BuildHeader(root, session);
        // Two nested objects of equal size: the inner one carries the squares and pawns, the outer
        // one gives the controller a separate object to scale. Both are handed to the board's
        // controller below.
        var scaler = root.CreateChild("GameBoardScaler");
        scaler.Size = new Vector2(BoardSize, BoardSize);
        var gameBoard = scaler.CreateChild("GameBoard");
        gameBoard.Size = new Vector2(BoardSize, BoardSize);

        var shadow = Shape(gameBoard, "BoardShadow", ShapeKind.RoundedRectangle, Palette.Shadow);
        // The shadow is 24 larger than the board and moved down by 10, so it shows 12 at the
        // sides, 22 below and only 2 above.
        shadow.GameObject.Size = new Vector2(BoardSize + 24, BoardSize + 24);
        shadow.GameObject.Position = new Vector2(0, 10);
        shadow.CornerRadius = 36;
        var ludoBoard = BuildBoardPicture(gameBoard);
        // The squares come before the pawns because each pawn is given its seat's path of square
        // objects. The home locks come out of the same call, as they sit on those paths.
        var squares = BuildSquares(gameBoard, out var homeLocks);
        var pawnLayer = gameBoard.CreateChild("Pawns");
        pawnLayer.Size = new Vector2(BoardSize, BoardSize);

        // The controllers live on objects of their own, apart from what they control, and are
        // attached before the pawns and seats, whose builders need them as arguments.
        var specific = root.CreateChild("GameSpecific");
        var gui = root.CreateChild("GameGUI");
        var board = specific.AddBehaviour<LudoGameController>();
        var match = gui.AddBehaviour<GameGUIController>();
        board.UseRealtime(services.Realtime);
        match.UseRealtime(services.Realtime);
        match.myId = services.LocalPlayerId;
        board.GameGui = gui;
        board.gUIController = match;
        board.gameBoard = gameBoard;
        board.gameBoardScaler = scaler;

        // Built before the seats, because the seat loop reads these pawns again. The controller's
        // fields count from 1, so slot 0 becomes Pawns1 and slot 3 becomes Pawns4.
        var pawnsBySlot = new LudoPawnController[4][];
        for (var slot = 0; slot < 4; slot++)
        {
            pawnsBySlot[slot] = BuildPawns(pawnLayer, slot, squares, board, services.Sounds);
        }

        board.Pawns1 = pawnsBySlot[0];
        board.Pawns2 = pawnsBySlot[1];
        board.Pawns3 = pawnsBySlot[2];
        board.Pawns4 = pawnsBySlot[3];

        var dice = new GameDiceController[4];
        for (var slot = 0; slot < 4; slot++)
        {
            var (frame, timer, die, dieTile) = BuildSeat(root, slot, board, gui, services.Sounds);
            dice[slot] = die;
            // These entries are assigned by index, so GameGUIController must already hold arrays
            // with room for four seats once it is attached.
            match.Players[slot] = frame;
            match.PlayersTimers[slot] = timer;
            match.PlayersDices[slot] = die.GameObject;
            match.diceBackgrounds[slot] = dieTile;
            // The same frame serves as the seat and as its avatar button, since BuildSeat puts the
            // Button on the frame itself.
            match.PlayersAvatarsButton[slot] = frame;
            // This and the next two lines list the same four pawns in the same order: the objects,
            // their single tokens and their joint tokens. An index must keep meaning the same pawn
            // in all three.
            match.PlayersPawns[slot] = [.. pawnsBySlot[slot].Select(p => p.GameObject)];
            match.playersPawnsColors[slot] = [.. pawnsBySlot[slot].Select(p => p.pawnTop)];
            match.playersPawnsMultiple[slot] = [.. pawnsBySlot[slot].Select(p => p.pawnTopMultiple)];
            match.HomeLockObjects[slot] = homeLocks[slot];
        }

        board.dice = dice;
        ColourShapesLayout.Apply(ludoBoard, match);
        // Created after the pawn layer, so that effects are drawn over the pawns.
        var effects = gameBoard.CreateChild("Effects");
        effects.Size = new Vector2(BoardSize, BoardSize);
        effects.AddBehaviour<BoardEffects>().Board = board;
        match.ludoBoard = ludoBoard;
        match.PrizeTopBar = header.PrizeBar;
        match.firstPrizeObject = header.FirstPrize;
        match.SecondPrizeObject = header.SecondPrize;
        match.firstPrizeText = header.FirstPrizeText;
        match.secondPrizeText = header.SecondPrizeText;
        match.WinSound = services.Sounds.Win;
        match.oppoTurnSource = services.Sounds.OpponentTurn;
        match.ownTurnSound = services.Sounds.OwnTurn;

        // Over the board and the seats, under the Leave button: the player may still give the match up.
        match.ReconnectingBanner = BuildReconnectingBanner(root);

        var leave = PillButton(root, "LeaveButton", "Leave", secondary: true, new Vector2(300, 120));
        leave.GameObject.AnchorMin = leave.GameObject.AnchorMax = new Vector2(0.5f, 1f);
        leave.GameObject.Position = new Vector2(0, -110);
        // Passes false, where the finish window's button passes true: this one leaves a match that
        // may still be running, the other one that is over.
        leave.AddClick(() => match.LeaveGame(false));

        var keys = gui.AddBehaviour<MatchKeyboard>();
        keys.match = match;
        keys.chat = ChatLayout.Build(root, match);
        // Built after the Leave button and the chat, so the finish window lies over them and its
        // dimmed backdrop takes the taps meant for them.
        match.GameFinishWindow = BuildFinishWindow(root, match, services.LocalPlayerId);
        root.CreateChild("ScalerAnimationHandler").AddBehaviour<Menu.ScalerAnimationHandler>();
        // The argument is evaluated first, so the profile window exists before the friend dialogs
        // are built and they lie over it. FriendsMatchLayout also needs that window to attach its
        // behaviours to.
        FriendsMatchLayout.Build(root, match, ProfileLayout.BuildMatch(root, match));

        // A match is recorded only when a folder is given; with null no recorder is attached at
        // all.
        if (services.RecordFolder is { } folder)
        {
            // The clock is taken now but read inside the callback, so the time given to the record
            // file is that of its creation, in UTC, and not that of the scene's building. No file
            // is created before the recorder calls back.
            var clock = root.Loop.Clock;
            MatchRecorder.Attach(gui, board, match, () =>
                MatchRecordWriter.CreateFile(folder, clock.WallClock.GetUtcNow(), services.RoomName, services.KeepRecords));
        }
    }

    /// <summary>
    /// The banner while the connection to the room is being got back: the match dims behind it and takes no taps,
    /// a card over the board says so with a turning ring.
    /// </summary>
    private static GameObject BuildReconnectingBanner(GameObject root)
    {
        var banner = root.CreateChild(ReconnectingBannerName);
        Stretch(banner);
        var dim = banner.AddBehaviour<ShapeGraphic>();
        dim.Color = Rgba.Hex("#0B122699");
        dim.RaycastTarget = true;

        var card = banner.CreateChild("Card");
        card.Size = new Vector2(720, 300);
        var shadow = Shape(card, "Shadow", ShapeKind.RoundedRectangle, Palette.Shadow);
        // Larger by 24 and lowered by 8, the shadow shows 12 at the sides, 20 below and 4 above
        // the card.
        shadow.GameObject.Size = card.Size + new Vector2(24, 24);
        shadow.GameObject.Position = new Vector2(0, 8);
        shadow.CornerRadius = 40;
        var panel = Shape(card, "Panel", ShapeKind.RoundedRectangle, Palette.Panel);
        Stretch(panel.GameObject);
        panel.CornerRadius = 32;
        panel.OutlineWidth = 2;
        panel.OutlineColor = Palette.PanelHighlight;

        var ring = Shape(card, "Spinner", ShapeKind.Ring, Palette.GoldTop);
        ring.GameObject.Position = new Vector2(0, -70);
        ring.GameObject.Size = new Vector2(88, 88);
        ring.RingThickness = 10;
        // Only 0.3 of the ring is drawn, an arc of 108 degrees; a full ring would look the same at
        // every angle and its turning could not be seen.
        ring.FillAmount = 0.3f;
        // The angle follows the progress t, so a quarter of the way through it is 90 degrees. The
        // end at 360 looks the same as the start at 0, so the loop shows no jump.
        ring.GameObject.AddBehaviour<Animator>()
            .Define("Spin", 1.1f, (o, t) => o.Rotation = 360 * t, loop: true)
            .Play("Spin");
        var title = Text(card, "Title", ReconnectingText, 48, bold: true, Palette.Text);
        title.GameObject.Position = new Vector2(0, 28);
        title.GameObject.Size = new Vector2(640, 64);
        var caption = Text(card, "Caption", ReconnectingCaption, 28, bold: false, Palette.TextSecondary);
        caption.GameObject.Position = new Vector2(0, 88);
        caption.GameObject.Size = new Vector2(640, 44);
        // Built hidden, so the dimming backdrop takes no taps until the match shows the banner.
        banner.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Title and prize bar share one centre, 92 below the top edge, and the bar is created later
    /// and is larger. The title comes into plain view when the bar is inactive, which the match can
    /// arrange through PrizeTopBar.
    /// </summary>
    private static (GameObject PrizeBar, GameObject FirstPrize, GameObject SecondPrize, TextGraphic FirstPrizeText, TextGraphic SecondPrizeText) BuildHeader(GameObject root, GameManager session)
    {
        var title = Text(root, "MatchTitle", ModeTitle(session), 40, bold: true, Palette.Text);
        title.GameObject.AnchorMin = title.GameObject.AnchorMax = new Vector2(0.5f, 0f);
        title.GameObject.Position = new Vector2(0, 92);
        title.GameObject.Size = new Vector2(900, 80);

        var bar = root.CreateChild("PrizeTopBar");
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
        bar.Position = new Vector2(0, 92);
        bar.Size = new Vector2(984, 112);
        var panel = bar.AddBehaviour<ShapeGraphic>();
        panel.Kind = ShapeKind.RoundedRectangle;
        panel.CornerRadius = 56;
        panel.Color = Palette.Panel;
        panel.OutlineWidth = 2;
        panel.OutlineColor = Palette.PanelHighlight;
        panel.RaycastTarget = false;

        // Makes one half of the bar and passes the amount's text out, since that is the part that
        // changes. The entries are 440 wide and centred at -240 and 240, which leaves 40 between
        // them and 32 at each end of the bar.
        GameObject PrizeEntry(string name, string caption, float x, out TextGraphic amount)
        {
            var entry = bar.CreateChild(name);
            entry.Position = new Vector2(x, 0);
            entry.Size = new Vector2(440, 100);
            Picture(entry, "Coin", GameArt.Coin, new Vector2(-180, 0), new Vector2(64, 64));
            var label = Text(entry, "Caption", caption, 32, bold: true, Palette.TextSecondary);
            label.GameObject.Size = new Vector2(90, 60);
            label.GameObject.Position = new Vector2(-100, 0);
            // The amount starts at -50 and runs to 220. It is left-aligned, so a longer sum grows
            // to the right and leaves the caption, which ends at -55, alone.
            amount = Text(entry, "Amount", "0 INR", 40, bold: true, Palette.Money);
            amount.Horizontal = TextAlign.Start;
            amount.GameObject.Size = new Vector2(270, 60);
            amount.GameObject.Position = new Vector2(85, 0);
            return entry;
        }

        var first = PrizeEntry("FirstPrize", "1st", -240, out var firstText);
        var second = PrizeEntry("SecondPrize", "2nd", 240, out var secondText);
        return (bar, first, second, firstText, secondText);
    }

    /// <summary>
    /// Only a required count of 2 gives "2 players"; any other value reads "4 players". The
    /// computer is mentioned only when both flags are set, so a local match between people gets no
    /// such ending.
    /// </summary>
    private static string ModeTitle(GameManager session) =>
        session.mode + " · " + (session.requiredPlayers == 2 ? "2 players" : "4 players") +
        (session.isPlayingWithComputer && session.isLocalMultiplayer ? " · vs Computer" : "");

    /// <summary>The painted board in the colours of seat-colour row 0; the match turns it to put each colour in its corner.</summary>
    private static GameObject BuildBoardPicture(GameObject gameBoard)
    {
        var picture = gameBoard.CreateChild("LudoBoard");
        picture.Size = new Vector2(BoardSize, BoardSize);
        var image = picture.AddBehaviour<PictureGraphic>();
        image.Picture = BoardPainter.Picture;
        image.RaycastTarget = false;
        return picture;
    }

    /// <summary>
    /// Makes the square markers and gives each slot its path through them. The ring markers exist
    /// once and are shared, so pawns of two seats on the same ring square refer to the same object;
    /// the home column and the finish square belong to one slot alone.
    /// </summary>
    private static LudoPathObjectController[][] BuildSquares(GameObject gameBoard, out GameObject[] homeLocks)
    {
        var layer = gameBoard.CreateChild(SquaresName);
        layer.Size = new Vector2(BoardSize, BoardSize);
        var ring = new LudoPathObjectController[BoardLayout.RingLength];
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i] = Marker(layer, "Square" + i, BoardLayout.RingSquares[i], i);
        }

        homeLocks = new GameObject[4];
        var paths = new LudoPathObjectController[4][];
        for (var slot = 0; slot < 4; slot++)
        {
            var path = new LudoPathObjectController[BoardLayout.PathLength];
            // The bound is inclusive, so this copies PathLength - 6 ring squares, indices 0 to
            // PathLength - 7. RingIndexOf turns a slot's own step count into a place on the shared
            // ring.
            for (var i = 0; i <= BoardLayout.PathLength - 7; i++)
            {
                path[i] = ring[BoardLayout.RingIndexOf(slot, i)];
            }

            // The home column starts at PathLength - 6, directly after the ring part, and the
            // finish takes the last index. The path has no gap and no overwritten entry only if
            // HomeColumnLength is 5; another length means changing these offsets as well.
            for (var i = 0; i < BoardLayout.HomeColumnLength; i++)
            {
                path[BoardLayout.PathLength - 6 + i] = Marker(layer, $"Home{slot}.{i}", BoardLayout.HomeColumns[slot][i], BoardDefinition.HomeSquare(slot, i));
            }

            path[BoardLayout.PathLength - 1] = Marker(layer, "Finish" + slot, BoardLayout.FinishSquares[slot], BoardDefinition.FinishSquare(slot));
            paths[slot] = path;

            // The lock lies on the first square of the slot's home column, the step after the
            // shared ring. It starts hidden and is returned by slot, so the match can show one
            // seat's lock without the others.
            var locker = layer.CreateChild("HomeLock" + slot);
            locker.AnchorMin = locker.AnchorMax = Vector2.Zero;
            // The size is set before BuildPadlock is called, because the picture is measured from
            // it: 0.8 of a cell times 1.1 gives 0.88 of a cell.
            locker.Size = new Vector2(Cell * 0.8f, Cell * 0.8f);
            locker.Position = BoardLayout.HomeColumns[slot][0] * Cell;
            BuildPadlock(locker);
            locker.SetActive(false);
            homeLocks[slot] = locker;
        }

        return paths;
    }

    private static void BuildPadlock(GameObject locker) => Picture(locker, "Padlock", GameArt.HomeLock, Vector2.Zero, locker.Size * 1.1f);

    /// <summary>
    /// Creates one square, anchored to the layer's top-left corner because grid coordinates count
    /// from there. Whether it is protected is asked of the rules by square id and not listed here,
    /// so the board and the rules cannot disagree about it.
    /// </summary>
    private static LudoPathObjectController Marker(GameObject layer, string name, Vector2 at, int squareId)
    {
        var marker = layer.CreateChild(name);
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        marker.Position = at * Cell;
        marker.Size = new Vector2(Cell, Cell);
        var square = marker.AddBehaviour<LudoPathObjectController>();
        square.squareId = squareId;
        square.isProtectedPlace = BoardDefinition.Standard.IsProtected(squareId);
        return square;
    }

    /// <summary>
    /// Builds a slot's four pawns in its yard. A pawn carries three pictures at once, the
    /// highlight, the single token and the joint token, and only the single one starts visible.
    /// </summary>
    private static LudoPawnController[] BuildPawns(GameObject layer, int slot, LudoPathObjectController[][] paths, LudoGameController board, GameSceneSounds sounds)
    {
        var pawns = new LudoPawnController[4];
        for (var i = 0; i < 4; i++)
        {
            var obj = layer.CreateChild($"Pawn{slot}.{i}");
            obj.AnchorMin = obj.AnchorMax = Vector2.Zero;
            obj.Size = new Vector2(PawnSize, PawnSize);
            // Uses the same top-left anchor and cell scale as the square markers, so a pawn can be
            // moved to a square by taking over its position.
            obj.Position = BoardLayout.YardSpots[slot][i] * Cell;

            var highlight = Picture(obj, "Highlight", GameArt.HighlightRing, Vector2.Zero, new Vector2(PawnSize + 34, PawnSize + 34)).GameObject;
            highlight.AddBehaviour<Pulse>().ScaleAmount = 0.1f;
            highlight.SetActive(false);

            var top = Picture(obj, "PawnTop", GameArt.Pawn(slot), new Vector2(0, -4), new Vector2(PawnSize + 14, PawnSize + 14)).GameObject;
            // The function itself is handed over along with the first picture, so the token can be
            // given another seat colour's picture later. The joint token gets its own function for
            // the same reason.
            top.AddBehaviour<SeatColourPicture>().PictureFor = GameArt.Pawn;
            var multiple = Picture(obj, "PawnTopMultiple", GameArt.JointPawn(slot), new Vector2(0, -6), new Vector2(PawnSize + 18, PawnSize + 18)).GameObject;
            multiple.AddBehaviour<SeatColourPicture>().PictureFor = GameArt.JointPawn;
            multiple.SetActive(false);

            // Taps land on the pawn object itself, over its whole token.
            var tapArea = obj.AddBehaviour<ShapeGraphic>();
            tapArea.Kind = ShapeKind.Ellipse;
            tapArea.Color = Rgba.Transparent;
            // Starts switched off, so the pawn takes no taps through this shape until the flag is
            // set. The shape is transparent, which means the switch changes nothing on screen.
            tapArea.RaycastTarget = false;

            obj.AddBehaviour<Button>();
            var pawn = obj.AddBehaviour<LudoPawnController>();
            pawn.index = i;
            // Every pawn of a slot gets the same path array, not a copy, so a change to it would
            // reach all four.
            pawn.path = paths[slot];
            pawn.pawnTop = top;
            pawn.pawnTopMultiple = multiple;
            pawn.highlight = highlight;
            pawn.ludoController = board;
            pawn.killedPawnSound = sounds.Capture;
            pawn.inHomeSound = sounds.Home;
            // A missing step sound becomes an empty array and not an array holding null, so code
            // that goes through the sounds needs no null check.
            pawn.sound = sounds.Step is { } step ? [step] : [];
            pawns[i] = pawn;
        }

        return pawns;
    }

    /// <summary>
    /// Builds a seat's panel and its die, which is a child of the root and not of the panel.
    /// Positions count from the scene's top-left corner. The slots run clockwise from the bottom
    /// left: 0 bottom left, 1 top left, 2 top right, 3 bottom right.
    /// </summary>
    private static (GameObject Frame, GameObject Timer, GameDiceController Die, GameObject Tile) BuildSeat(GameObject root, int slot, LudoGameController board, GameObject gui, GameSceneSounds sounds)
    {
        var left = slot is 0 or 1;
        var top = slot is 1 or 2;
        // The pairs mirror each other: the x values add up to 1080, as in 150 + 930 and 372 + 708,
        // and the y values to 1920. Moving one side means moving the other by the same amount.
        var centreY = top ? 312f : 1608f;
        var avatarX = left ? 150f : 930f;
        var dieX = left ? 372f : 708f;

        var frame = root.CreateChild("Seat" + slot);
        frame.AnchorMin = frame.AnchorMax = Vector2.Zero;
        frame.Position = new Vector2(left ? 262 : 818, centreY);
        frame.Size = new Vector2(480, 240);
        var main = frame.CreateChild("MainObject");
        Stretch(main);
        var panel = Shape(main, "Panel", ShapeKind.RoundedRectangle, Palette.Panel);
        Stretch(panel.GameObject);
        panel.CornerRadius = 32;
        panel.OutlineWidth = 2;
        panel.OutlineColor = Palette.PanelHighlight;
        panel.RaycastTarget = true;

        // Turns the avatar's scene position into one inside the frame: 150 - 262 = -112 on the
        // left and 930 - 818 = 112 on the right. Rings, name, crown, badge and ribbon are all
        // placed from this point.
        var avatarCentre = new Vector2(avatarX - frame.Position.X, -14);
        // The faint full ring under the timer has the same centre, size and thickness, so it shows
        // the whole span while the coloured ring above it runs down.
        var track = Shape(main, "TimerTrack", ShapeKind.Ring, Rgba.Hex("#FFFFFF22"));
        track.RingThickness = 10;
        track.GameObject.Size = new Vector2(170, 170);
        track.GameObject.Position = avatarCentre;
        var avatarDisc = Shape(main, "AvatarDisc", ShapeKind.Ellipse, Palette.PanelHighlight);
        avatarDisc.GameObject.Size = new Vector2(140, 140);
        avatarDisc.GameObject.Position = avatarCentre;
        var avatarObject = main.CreateChild("Avatar");
        avatarObject.Size = new Vector2(140, 140);
        avatarObject.Position = avatarCentre;
        var avatar = avatarObject.AddBehaviour<PictureGraphic>();
        avatar.Circular = false;
        avatar.RaycastTarget = false;
        var name = Text(main, "Name", "", 30, bold: true, Palette.Text);
        name.GameObject.Size = new Vector2(220, 44);
        name.GameObject.Position = new Vector2(avatarCentre.X, 96);

        var timerObject = main.CreateChild("Timer");
        timerObject.Size = new Vector2(170, 170);
        timerObject.Position = avatarCentre;
        var ring = timerObject.AddBehaviour<ShapeGraphic>();
        ring.Kind = ShapeKind.Ring;
        ring.RingThickness = 10;
        ring.Color = Palette.Success;
        ring.RaycastTarget = false;
        var timer = timerObject.AddBehaviour<UpdatePlayerTimer>();
        timer.timerObject = timerObject;
        timer.timer = ring;
        timer.GUIController = gui;
        // Slot 0 counts as this player's own seat, here and for the die further down.
        timer.myTimer = slot == 0;
        timer.audioSources = [sounds.LowTime];
        timerObject.SetActive(false);

        var crown = Picture(main, "Crown", GameArt.Crown, avatarCentre + new Vector2(0, -96), new Vector2(84, 63)).GameObject;
        crown.Rotation = left ? -14 : 14;
        crown.SetActive(false);

        var badge = Picture(main, "Position", GameArt.PlaceBadge(1), avatarCentre + new Vector2(58, 54), new Vector2(70, 70)).GameObject;
        badge.SetActive(false);

        // The ribbon and the reconnecting pill hang on the frame, not on the main object, so they
        // can stay visible if the main object is hidden.
        var leftRibbon = Picture(frame, "LeftRibbon", GameArt.LeftRibbon, avatarCentre, new Vector2(200, 73)).GameObject;
        leftRibbon.Rotation = -12;
        leftRibbon.SetActive(false);

        var reconnecting = frame.CreateChild("Reconnecting");
        // Wider than the avatar: nudged towards the panel's middle so it keeps clear of the panel's edge.
        reconnecting.Position = avatarCentre + new Vector2(left ? 22 : -22, 52);
        // On the left the pill's centre is -112 + 22 = -90, so it starts at -222, 18 inside the
        // panel's edge at -240. Without the nudge it would start at -244, outside the panel.
        reconnecting.Size = new Vector2(264, 56);
        var pill = Shape(reconnecting, "Pill", ShapeKind.RoundedRectangle, Palette.Warning);
        Stretch(pill.GameObject);
        pill.CornerRadius = 28;
        pill.OutlineWidth = 2;
        pill.OutlineColor = Rgba.Hex("#FFFFFF55");
        var pillText = Text(reconnecting, "Caption", ReconnectingText, 28, bold: true, Palette.OnGold);
        Stretch(pillText.GameObject);
        reconnecting.SetActive(false);

        var avatarController = frame.AddBehaviour<PlayerAvatarController>();
        avatarController.reconnectingObject = reconnecting;
        avatarController.Name = name;
        avatarController.Avatar = avatar;
        avatarController.Timer = timerObject;
        avatarController.leftRoomObject = leftRibbon;
        avatarController.MainObject = main;
        avatarController.Crown = crown;
        avatarController.Position = badge;
        // A player leaving uses the same sound as a captured pawn.
        avatarController.PlayerLeftRoomAudio = sounds.Capture;
        // Index 0 holds the badge for place 1, so a place has to be lowered by one before it is
        // looked up.
        avatarController.PositionSprites = [.. Enumerable.Range(1, 4).Select(GameArt.PlaceBadge)];
        frame.AddBehaviour<Button>();

        // The die on its coloured tile, dimmed while it is not this seat's turn.
        var dieObject = root.CreateChild("Dice" + slot);
        dieObject.AnchorMin = dieObject.AnchorMax = Vector2.Zero;
        // Raised by 14 like the avatar inside the panel, so the die and the face stand on one
        // line.
        dieObject.Position = new Vector2(dieX, centreY - 14);
        dieObject.Size = new Vector2(136, 136);
        var tile = Shape(dieObject, "Tile", ShapeKind.RoundedRectangle, Palette.Players[slot]);
        Stretch(tile.GameObject);
        tile.CornerRadius = 30;
        tile.OutlineWidth = 4;
        tile.OutlineColor = Rgba.Hex("#FFFFFF66");
        // A transparent shape that takes the taps for the whole die, so they do not depend on
        // which picture is showing.
        var tap = dieObject.AddBehaviour<ShapeGraphic>();
        tap.Color = Rgba.Transparent;
        tap.RaycastTarget = true;
        var shadowImage = Picture(dieObject, "DiceShadow", GameArt.DiceShadow, new Vector2(0, 8), new Vector2(112, 112));
        var face = Picture(dieObject, "DiceValue", GameArt.DiceFace(6), Vector2.Zero, new Vector2(104, 104));
        var rolling = Picture(dieObject, "DiceAnim", GameArt.DiceRolling(0), Vector2.Zero, new Vector2(104, 104));
        var animator = rolling.GameObject.AddBehaviour<Animator>();
        // Defines the roll as a hop of 0.5 that moves the rolling picture and shrinks the shadow
        // with it. The shadow belongs to the die, not to the rolling picture, so it has to be
        // scaled separately.
        animator.Define(GameDiceController.RollState, 0.5f, (obj, t) =>
        {
            // Rises from 0 to 1 at half time and falls back to 0. At the top the die is 22 higher
            // and 1.12 times as large while its shadow shrinks to 0.75, and at the end all of them
            // are back at their starting values.
            var bounce = MathF.Sin(t * MathF.PI);
            obj.Position = new Vector2(0, -22 * bounce);
            obj.Scale = Vector2.One * (1f + (0.12f * bounce));
            shadowImage.GameObject.Scale = Vector2.One * (1f - (0.25f * bounce));
            // Twelve steps over six pictures play the tumble twice. At t = 0.7 the step is 8, and
            // 8 % 6 gives picture 2.
            rolling.Picture = GameArt.DiceRolling(Math.Min((int)(t * 12) % 6, 5));
        });
        rolling.GameObject.SetActive(false);
        // Created after the face and the rolling picture so that it dims both, and before the
        // arrow, which stays bright.
        var cover = Shape(dieObject, "NotInteractable", ShapeKind.RoundedRectangle, Rgba.Hex("#0B1226A6"));
        Stretch(cover.GameObject);
        cover.CornerRadius = 30;
        var arrow = Picture(dieObject, "Arrow", GameArt.Arrow, new Vector2(0, -112), new Vector2(58, 68)).GameObject;
        arrow.AddBehaviour<Pulse>().BobPixels = 10;
        // Fetches the Pulse added one line earlier, which is why it cannot be null here. A scale
        // of 0 leaves only the bobbing.
        arrow.GetBehaviour<Pulse>()!.ScaleAmount = 0;
        arrow.SetActive(false);

        dieObject.AddBehaviour<Button>();
        var die = dieObject.AddBehaviour<GameDiceController>();
        die.isMyDice = slot == 0;
        die.controller = board;
        die.arrowObject = arrow;
        die.diceValueObject = face.GameObject;
        die.diceAnim = rolling.GameObject;
        die.notInteractable = cover.GameObject;
        die.rollSound = sounds.Roll;
        die.diceValueSprites = [.. Enumerable.Range(1, 6).Select(GameArt.DiceFace)];
        // Expects a value from 1 to 6, as face 1 is stored at index 0; a 6 takes index 5, and 0 or
        // 7 would throw. The sprites are read at the time of the call, so a replaced set is used
        // at once.
        die.showFace = value => face.Picture = die.diceValueSprites[value - 1];
        // Sits on the rolling picture beside its Animator and points back to the die, which ties
        // the animated object to the controller that started it.
        rolling.GameObject.AddBehaviour<DiceController2>().mainDice = die;
        return (frame, timerObject, die, tile.GameObject);
    }

    /// <summary>
    /// Builds the window with empty names and all rows hidden, then gives its controller arrays to
    /// fill. The backdrop takes taps, so nothing behind the window can be pressed while it is open.
    /// </summary>
    private static GameObject BuildFinishWindow(GameObject root, GameGUIController match, string localId)
    {
        var window = root.CreateChild("GameFinishWindow");
        Stretch(window);
        var dim = window.AddBehaviour<ShapeGraphic>();
        dim.Color = Rgba.Hex("#00000099");
        dim.RaycastTarget = true;
        var card = Shape(window, "Card", ShapeKind.RoundedRectangle, Palette.Panel);
        card.GameObject.Size = new Vector2(920, 1180);
        card.CornerRadius = 32;
        card.OutlineWidth = 2;
        card.OutlineColor = Palette.PanelHighlight;
        var title = Text(card.GameObject, "Title", "Match over", 64, bold: true, Palette.Text);
        title.GameObject.Size = new Vector2(800, 90);
        title.GameObject.Position = new Vector2(0, -480);

        var controller = window.AddBehaviour<GameFinishWindowController>();
        controller.localId = localId;
        controller.Window = window;
        controller.title = title;
        var reason = Text(card.GameObject, "Reason", "", 30, bold: false, Palette.TextSecondary);
        reason.GameObject.Size = new Vector2(800, 44);
        // Fits exactly between its neighbours: the line covers y from -350 to -306, the prizes end
        // at -350 and the first row starts at -305. A taller font or a second line needs the rows
        // moved.
        reason.GameObject.Position = new Vector2(0, -328);
        reason.GameObject.SetActive(false);
        controller.reason = reason;
        var prizes = new GameObject[2];
        var prizeTexts = new TextGraphic[2];
        for (var i = 0; i < 2; i++)
        {
            var entry = card.GameObject.CreateChild("Prize" + i);
            entry.Size = new Vector2(380, 70);
            entry.Position = new Vector2(i == 0 ? -200 : 200, -385);
            var caption = Text(entry, "Caption", i == 0 ? "1st" : "2nd", 32, bold: true, Palette.TextSecondary);
            caption.GameObject.Size = new Vector2(80, 70);
            caption.GameObject.Position = new Vector2(-140, 0);
            prizeTexts[i] = Text(entry, "Amount", "0", 40, bold: true, Palette.Money);
            prizeTexts[i].GameObject.Size = new Vector2(260, 70);
            prizeTexts[i].GameObject.Position = new Vector2(40, 0);
            prizes[i] = entry;
        }

        controller.PrizeMainObjects = prizes;
        controller.prizeText = prizeTexts;
        // The five arrays are indexed by row, so the same index must reach the row, avatar, name,
        // highlight and badge of one player.
        var rows = new GameObject[4];
        var images = new PictureGraphic[4];
        var names = new TextGraphic[4];
        var highlights = new GameObject[4];
        var places = new GameObject[4];
        for (var r = 0; r < 4; r++)
        {
            var row = card.GameObject.CreateChild("Row" + r);
            row.Size = new Vector2(800, 150);
            // The rows are 150 high at a step of 170, which leaves 20 between them. Their centres
            // are -230, -60, 110 and 280, and the last ends at 355, above the buttons that start
            // at 405.
            row.Position = new Vector2(0, -230 + (r * 170));
            var back = Shape(row, "Back", ShapeKind.RoundedRectangle, Palette.PanelHighlight.WithAlpha(0.5f));
            Stretch(back.GameObject);
            back.CornerRadius = 30;
            var mine = Shape(row, "Mine", ShapeKind.RoundedRectangle, Palette.GoldTop.WithAlpha(0.25f));
            Stretch(mine.GameObject);
            mine.CornerRadius = 30;
            mine.OutlineWidth = 3;
            mine.OutlineColor = Palette.GoldTop;
            var disc = Shape(row, "Disc", ShapeKind.Ellipse, Palette.Panel);
            disc.GameObject.Size = new Vector2(112, 112);
            disc.GameObject.Position = new Vector2(-230, 0);
            var image = row.CreateChild("Avatar");
            image.Size = new Vector2(112, 112);
            image.Position = new Vector2(-230, 0);
            images[r] = image.AddBehaviour<PictureGraphic>();
            images[r].Circular = false;
            images[r].RaycastTarget = false;
            names[r] = Text(row, "Name", "", 40, bold: true, Palette.Text);
            names[r].Horizontal = TextAlign.Start;
            names[r].GameObject.Size = new Vector2(420, 80);
            names[r].GameObject.Position = new Vector2(60, 0);
            // The badge is fixed by the row, r + 1, so the rows have to be filled in finishing
            // order: the winner belongs in row 0.
            var place = Picture(row, "Place", GameArt.PlaceBadge(r + 1), new Vector2(-330, 0), new Vector2(100, 100)).GameObject;
            rows[r] = row;
            highlights[r] = mine.GameObject;
            places[r] = place;
        }

        controller.AvatarsMain = rows;
        controller.AvatarsImage = images;
        controller.Names = names;
        // Despite the field's name, it gets the gold "Mine" overlays and not the plain "Back"
        // shapes. They are active as built, so their visibility is decided row by row through this
        // array.
        controller.Backgrounds = highlights;
        controller.placeIndicators = places;
        // All rows start hidden, so a match of two does not show empty places; a row appears only
        // once it is activated.
        foreach (var row in rows)
        {
            row.SetActive(false);
        }

        var share = PillButton(card.GameObject, FinishShareName, "Share", secondary: true, new Vector2(380, 130));
        share.GameObject.Position = new Vector2(-210, 470);
        share.AddClick(match.ShareScreenShot);
        var leave = PillButton(card.GameObject, "FinishLeaveButton", "Back to menu", secondary: false, new Vector2(380, 130));
        leave.GameObject.Position = new Vector2(210, 470);
        leave.AddClick(() => match.LeaveGame(true));
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes a button with fully rounded ends, as the radius is half the height: 60 for a height of
    /// 120. The secondary look is a translucent panel with an outline, the other a gold gradient,
    /// and the label's colour follows that choice. The caller places it and wires the click.
    /// </summary>
    private static Button PillButton(GameObject parent, string name, string label, bool secondary, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.Size = size;
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = size.Y / 2;
        if (secondary)
        {
            shape.Color = Palette.Panel.WithAlpha(0.6f);
            shape.OutlineWidth = 3;
            shape.OutlineColor = Palette.SecondaryOutline;
        }
        else
        {
            shape.Color = Palette.GoldTop;
            shape.GradientBottom = Palette.GoldBottom;
        }

        var text = Text(obj, "Label", label, 44, bold: true, secondary ? Palette.SecondaryText : Palette.OnGold);
        Stretch(text.GameObject);
        return obj.AddBehaviour<Button>();
    }

    private static void Place(GameObject obj, Vector2 boardPoint)
    {
        obj.AnchorMin = obj.AnchorMax = Vector2.Zero;
        obj.Position = boardPoint * Cell;
    }
}
