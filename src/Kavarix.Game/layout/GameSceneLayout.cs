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
using Kavarix.Services.Realtime;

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
    public const float BoardSize = 1032f;
    public const float Cell = BoardSize / BoardLayout.GridCells;
    public const float PawnSize = 54f;

    private static readonly Rgba Ink = Rgba.Hex("#1C2D57");

    /// <summary>Registers the scene; <paramref name="services"/> hands over the room client and the local identity.</summary>
    public static void Register(GameLoop loop, Func<GameSceneServices> services) =>
        loop.Scenes.Register(SceneName, root => Build(root, services()));

    public static void Build(GameObject root, GameSceneServices services)
    {
        var session = GameManager.Instance;
        var background = Shape(root, "Background", ShapeKind.Rectangle, Palette.BackgroundTop);
        background.GradientBottom = Palette.BackgroundBottom;
        Stretch(background.GameObject);

        var header = BuildHeader(root, session);
        var scaler = root.CreateChild("GameBoardScaler");
        scaler.Size = new Vector2(BoardSize, BoardSize);
        var gameBoard = scaler.CreateChild("GameBoard");
        gameBoard.Size = new Vector2(BoardSize, BoardSize);

        var shadow = Shape(gameBoard, "BoardShadow", ShapeKind.RoundedRectangle, Palette.Shadow);
        shadow.GameObject.Size = new Vector2(BoardSize + 24, BoardSize + 24);
        shadow.GameObject.Position = new Vector2(0, 10);
        shadow.CornerRadius = 36;
        var ludoBoard = BuildBoardPicture(gameBoard);
        var squares = BuildSquares(gameBoard, out var homeLocks);
        var pawnLayer = gameBoard.CreateChild("Pawns");
        pawnLayer.Size = new Vector2(BoardSize, BoardSize);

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
            match.Players[slot] = frame;
            match.PlayersTimers[slot] = timer;
            match.PlayersDices[slot] = die.GameObject;
            match.diceBackgrounds[slot] = dieTile;
            match.PlayersAvatarsButton[slot] = frame;
            match.PlayersPawns[slot] = [.. pawnsBySlot[slot].Select(p => p.GameObject)];
            match.playersPawnsColors[slot] = [.. pawnsBySlot[slot].Select(p => p.GameObject.Find("Body")!)];
            match.playersPawnsMultiple[slot] = [.. pawnsBySlot[slot].Select(p => p.pawnTopMultiple.Find("Back")!)];
            match.HomeLockObjects[slot] = homeLocks[slot];
        }

        board.dice = dice;
        match.ludoBoard = ludoBoard;
        match.PrizeTopBar = header.PrizeBar;
        match.firstPrizeObject = header.FirstPrize;
        match.SecondPrizeObject = header.SecondPrize;
        match.firstPrizeText = header.FirstPrizeText;
        match.secondPrizeText = header.SecondPrizeText;
        match.WinSound = services.Sounds.Win;
        match.oppoTurnSource = services.Sounds.OpponentTurn;
        match.ownTurnSound = services.Sounds.OwnTurn;

        var leave = PillButton(root, "LeaveButton", "Leave", secondary: true, new Vector2(300, 120));
        leave.GameObject.AnchorMin = leave.GameObject.AnchorMax = new Vector2(0.5f, 1f);
        leave.GameObject.Position = new Vector2(0, -110);
        leave.AddClick(() => match.LeaveGame(false));

        match.GameFinishWindow = BuildFinishWindow(root, match, services.LocalPlayerId);

        if (services.RecordFolder is { } folder)
        {
            var clock = root.Loop.Clock;
            MatchRecorder.Attach(gui, board, match, () =>
                MatchRecordWriter.CreateFile(folder, clock.WallClock.GetUtcNow(), services.RoomName, services.KeepRecords));
        }
    }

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

        GameObject PrizeEntry(string name, string caption, float x, out TextGraphic amount)
        {
            var entry = bar.CreateChild(name);
            entry.Position = new Vector2(x, 0);
            entry.Size = new Vector2(440, 100);
            var coin = Shape(entry, "Coin", ShapeKind.Ellipse, Palette.GoldTop);
            coin.GradientBottom = Palette.GoldBottom;
            coin.OutlineWidth = 4;
            coin.OutlineColor = Rgba.Hex("#C98A00");
            coin.GameObject.Size = new Vector2(60, 60);
            coin.GameObject.Position = new Vector2(-180, 0);
            var label = Text(entry, "Caption", caption, 32, bold: true, Palette.TextSecondary);
            label.GameObject.Size = new Vector2(90, 60);
            label.GameObject.Position = new Vector2(-100, 0);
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

    private static string ModeTitle(GameManager session) =>
        session.mode + " · " + (session.requiredPlayers == 2 ? "2 players" : "4 players") +
        (session.isPlayingWithComputer && session.isLocalMultiplayer ? " · vs Computer" : "");

    /// <summary>The painted board in the colours of seat-colour row 0; the match turns it to put each colour in its corner.</summary>
    private static GameObject BuildBoardPicture(GameObject gameBoard)
    {
        var colours = GameGUIController.SlotColours(0);
        var picture = gameBoard.CreateChild("LudoBoard");
        picture.Size = new Vector2(BoardSize, BoardSize);
        var baseShape = picture.AddBehaviour<ShapeGraphic>();
        baseShape.Kind = ShapeKind.RoundedRectangle;
        baseShape.CornerRadius = 28;
        baseShape.Color = Rgba.Hex("#F4F6FB");
        baseShape.RaycastTarget = false;

        for (var slot = 0; slot < 4; slot++)
        {
            var colour = colours[slot];
            var yard = Shape(picture, "Yard" + slot, ShapeKind.RoundedRectangle, colour);
            yard.GradientBottom = colour.Lerp(Rgba.Black, 0.15f);
            yard.CornerRadius = 28;
            yard.GameObject.Size = new Vector2(Cell * 6, Cell * 6) - new Vector2(8, 8);
            Place(yard.GameObject, BoardLayout.YardCentres[slot]);
            var card = Shape(yard.GameObject, "Card", ShapeKind.RoundedRectangle, Rgba.White);
            card.CornerRadius = 24;
            card.GameObject.Size = new Vector2(Cell * 4, Cell * 4);
            foreach (var spot in BoardLayout.YardSpots[slot])
            {
                var hole = Shape(picture, "Spot", ShapeKind.Ellipse, colour.Lerp(Rgba.White, 0.72f));
                hole.OutlineWidth = 3;
                hole.OutlineColor = colour.Lerp(Rgba.White, 0.35f);
                hole.GameObject.Size = new Vector2(PawnSize + 14, PawnSize + 14);
                Place(hole.GameObject, spot);
            }
        }

        for (var ring = 0; ring < BoardLayout.RingLength; ring++)
        {
            var slotOfStart = ring % BoardLayout.SlotRingOffset == 0 ? ring / BoardLayout.SlotRingOffset : -1;
            var cell = Shape(picture, "Cell" + ring, ShapeKind.Rectangle, slotOfStart >= 0 ? colours[slotOfStart] : Palette.BoardSquare);
            cell.OutlineWidth = 2;
            cell.OutlineColor = Palette.BoardSquareBorder;
            cell.GameObject.Size = new Vector2(Cell, Cell);
            Place(cell.GameObject, BoardLayout.RingSquares[ring]);
            if (slotOfStart >= 0)
            {
                var arrow = Shape(cell.GameObject, "StartArrow", ShapeKind.Polygon, Rgba.White);
                arrow.Points = [new(0.2f, 0.3f), new(0.55f, 0.3f), new(0.55f, 0.12f), new(0.88f, 0.5f), new(0.55f, 0.88f), new(0.55f, 0.7f), new(0.2f, 0.7f)];
                arrow.GameObject.Size = new Vector2(Cell * 0.7f, Cell * 0.7f);
                arrow.GameObject.Rotation = DirectionOfPlay(ring);
            }
            else if (ring % BoardLayout.SlotRingOffset == BoardLayout.StarIndex)
            {
                var star = Shape(cell.GameObject, "Star", ShapeKind.Polygon, Rgba.Hex("#AEB8D0"));
                star.Points = StarPoints();
                star.GameObject.Size = new Vector2(Cell * 0.72f, Cell * 0.72f);
            }
        }

        for (var slot = 0; slot < 4; slot++)
        {
            foreach (var spot in BoardLayout.HomeColumns[slot])
            {
                var cell = Shape(picture, "Home" + slot, ShapeKind.Rectangle, colours[slot]);
                cell.OutlineWidth = 2;
                cell.OutlineColor = colours[slot].Lerp(Rgba.Black, 0.12f);
                cell.GameObject.Size = new Vector2(Cell, Cell);
                Place(cell.GameObject, spot);
            }
        }

        var centre = picture.CreateChild("Centre");
        centre.Size = new Vector2(Cell * 3, Cell * 3);
        Place(centre, new Vector2(7.5f, 7.5f));
        for (var slot = 0; slot < 4; slot++)
        {
            var triangle = Shape(centre, "Triangle" + slot, ShapeKind.Polygon, colours[slot]);
            Stretch(triangle.GameObject);
            Vector2 Corner(Vector2 p) => (BoardLayout.Rotate((p * 3) + new Vector2(6, 6), slot) - new Vector2(6, 6)) / 3;
            triangle.Points = [Corner(new(0, 1)), Corner(new(0.5f, 0.5f)), Corner(new(1, 1))];
        }

        return picture;
    }

    private static LudoPathObjectController[][] BuildSquares(GameObject gameBoard, out GameObject[] homeLocks)
    {
        var layer = gameBoard.CreateChild(SquaresName);
        layer.Size = new Vector2(BoardSize, BoardSize);
        var ring = new LudoPathObjectController[BoardLayout.RingLength];
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i] = Marker(layer, "Square" + i, BoardLayout.RingSquares[i], BoardLayout.IsProtectedRing(i));
        }

        homeLocks = new GameObject[4];
        var paths = new LudoPathObjectController[4][];
        for (var slot = 0; slot < 4; slot++)
        {
            var path = new LudoPathObjectController[BoardLayout.PathLength];
            for (var i = 0; i <= BoardLayout.PathLength - 7; i++)
            {
                path[i] = ring[BoardLayout.RingIndexOf(slot, i)];
            }

            for (var i = 0; i < BoardLayout.HomeColumnLength; i++)
            {
                path[BoardLayout.PathLength - 6 + i] = Marker(layer, $"Home{slot}.{i}", BoardLayout.HomeColumns[slot][i], false);
            }

            path[BoardLayout.PathLength - 1] = Marker(layer, "Finish" + slot, BoardLayout.FinishSquares[slot], BoardLayout.FinishSquaresProtected);
            paths[slot] = path;

            var locker = layer.CreateChild("HomeLock" + slot);
            locker.AnchorMin = locker.AnchorMax = Vector2.Zero;
            locker.Size = new Vector2(Cell * 0.8f, Cell * 0.8f);
            locker.Position = BoardLayout.HomeColumns[slot][0] * Cell;
            BuildPadlock(locker);
            locker.SetActive(false);
            homeLocks[slot] = locker;
        }

        return paths;
    }

    private static void BuildPadlock(GameObject locker)
    {
        var badge = Shape(locker, "Badge", ShapeKind.Ellipse, Rgba.Hex("#1C2D57CC"));
        Stretch(badge.GameObject);
        var shackle = Shape(locker, "Shackle", ShapeKind.Ring, Palette.GoldTop);
        shackle.RingThickness = 5;
        shackle.GameObject.Size = new Vector2(24, 24);
        shackle.GameObject.Position = new Vector2(0, -8);
        var body = Shape(locker, "Body", ShapeKind.RoundedRectangle, Palette.GoldTop);
        body.GradientBottom = Palette.GoldBottom;
        body.CornerRadius = 5;
        body.GameObject.Size = new Vector2(32, 24);
        body.GameObject.Position = new Vector2(0, 7);
    }

    private static LudoPathObjectController Marker(GameObject layer, string name, Vector2 at, bool isProtected)
    {
        var marker = layer.CreateChild(name);
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        marker.Position = at * Cell;
        marker.Size = new Vector2(Cell, Cell);
        var square = marker.AddBehaviour<LudoPathObjectController>();
        square.isProtectedPlace = isProtected;
        return square;
    }

    private static LudoPawnController[] BuildPawns(GameObject layer, int slot, LudoPathObjectController[][] paths, LudoGameController board, GameSceneSounds sounds)
    {
        var pawns = new LudoPawnController[4];
        for (var i = 0; i < 4; i++)
        {
            var obj = layer.CreateChild($"Pawn{slot}.{i}");
            obj.AnchorMin = obj.AnchorMax = Vector2.Zero;
            obj.Size = new Vector2(PawnSize, PawnSize);
            obj.Position = BoardLayout.YardSpots[slot][i] * Cell;

            var highlight = obj.CreateChild("Highlight");
            highlight.Size = new Vector2(PawnSize + 26, PawnSize + 26);
            var ring = highlight.AddBehaviour<ShapeGraphic>();
            ring.Kind = ShapeKind.Ring;
            ring.RingThickness = 6;
            ring.Color = Rgba.White;
            ring.RaycastTarget = false;
            highlight.AddBehaviour<Pulse>().ScaleAmount = 0.1f;
            highlight.SetActive(false);

            var shadow = Shape(obj, "Shadow", ShapeKind.Ellipse, Rgba.Hex("#00000055"));
            shadow.GameObject.Size = new Vector2(PawnSize, PawnSize * 0.4f);
            shadow.GameObject.Position = new Vector2(0, PawnSize * 0.42f);

            var body = Shape(obj, "Body", ShapeKind.Ellipse, Palette.Players[slot]);
            Stretch(body.GameObject);
            body.OutlineWidth = 4;
            body.OutlineColor = Rgba.White;

            var multiple = obj.CreateChild("PawnTopMultiple");
            Stretch(multiple);
            var back = Shape(multiple, "Back", ShapeKind.Ellipse, Palette.Players[slot]);
            back.GameObject.Size = new Vector2(PawnSize * 0.9f, PawnSize * 0.9f);
            back.GameObject.Position = new Vector2(0, -10);
            back.OutlineWidth = 3;
            back.OutlineColor = Rgba.White;

            // Taps land on the pawn object itself, over its whole token.
            var tapArea = obj.AddBehaviour<ShapeGraphic>();
            tapArea.Kind = ShapeKind.Ellipse;
            tapArea.Color = Rgba.Transparent;
            tapArea.RaycastTarget = false;

            var top = obj.CreateChild("PawnTop");
            Stretch(top);
            var gloss = Shape(top, "Gloss", ShapeKind.Ellipse, Rgba.Hex("#FFFFFF55"));
            gloss.GameObject.Size = new Vector2(PawnSize * 0.5f, PawnSize * 0.26f);
            gloss.GameObject.Position = new Vector2(-4, -13);
            var mark = Shape(top, "Mark", ShapeKind.Polygon, Rgba.White);
            mark.GameObject.Size = new Vector2(PawnSize * 0.3f, PawnSize * 0.3f);
            mark.GameObject.Position = new Vector2(0, 4);
            mark.Points = MarkPoints(slot);

            var count = Text(multiple, "Two", "2", 30, bold: true, Rgba.White);
            count.GameObject.Size = new Vector2(PawnSize, PawnSize);
            count.GameObject.Position = new Vector2(0, 2);
            multiple.SetActive(false);
            multiple.SetAsLastSibling();

            obj.AddBehaviour<Button>();
            var pawn = obj.AddBehaviour<LudoPawnController>();
            pawn.index = i;
            pawn.path = paths[slot];
            pawn.pawnTop = top;
            pawn.pawnTopMultiple = multiple;
            pawn.highlight = highlight;
            pawn.ludoController = board;
            pawn.killedPawnSound = sounds.Capture;
            pawn.inHomeSound = sounds.Home;
            pawn.sound = sounds.Step is { } step ? [step] : [];
            pawns[i] = pawn;
        }

        return pawns;
    }

    private static (GameObject Frame, GameObject Timer, GameDiceController Die, GameObject Tile) BuildSeat(GameObject root, int slot, LudoGameController board, GameObject gui, GameSceneSounds sounds)
    {
        var left = slot is 0 or 1;
        var top = slot is 1 or 2;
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

        var avatarCentre = new Vector2(avatarX - frame.Position.X, -14);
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
        avatar.Circular = true;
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
        timer.myTimer = slot == 0;
        timer.audioSources = [sounds.LowTime];
        timerObject.SetActive(false);

        var crown = main.CreateChild("Crown");
        crown.Size = new Vector2(70, 50);
        crown.Position = avatarCentre + new Vector2(0, -98);
        var crownShape = crown.AddBehaviour<ShapeGraphic>();
        crownShape.Kind = ShapeKind.Polygon;
        crownShape.Color = Palette.GoldTop;
        crownShape.GradientBottom = Palette.GoldBottom;
        crownShape.Points = [new(0, 0.25f), new(0.25f, 0.55f), new(0.5f, 0), new(0.75f, 0.55f), new(1, 0.25f), new(0.9f, 1), new(0.1f, 1)];
        crownShape.RaycastTarget = false;
        crown.SetActive(false);

        var badge = main.CreateChild("Position");
        badge.Size = new Vector2(64, 64);
        badge.Position = avatarCentre + new Vector2(56, 52);
        var badgeShape = badge.AddBehaviour<ShapeGraphic>();
        badgeShape.Kind = ShapeKind.Ellipse;
        badgeShape.OutlineWidth = 4;
        badgeShape.OutlineColor = Rgba.White;
        badgeShape.RaycastTarget = false;
        var badgeText = Text(badge, "Place", "1", 34, bold: true, Ink);
        Stretch(badgeText.GameObject);
        badge.SetActive(false);

        var leftRibbon = frame.CreateChild("LeftRibbon");
        leftRibbon.Size = new Vector2(180, 60);
        leftRibbon.Position = avatarCentre;
        leftRibbon.Rotation = -12;
        var ribbon = leftRibbon.AddBehaviour<ShapeGraphic>();
        ribbon.Kind = ShapeKind.RoundedRectangle;
        ribbon.CornerRadius = 30;
        ribbon.Color = Palette.Danger;
        ribbon.RaycastTarget = false;
        var ribbonText = Text(leftRibbon, "Label", "LEFT", 32, bold: true, Rgba.White);
        Stretch(ribbonText.GameObject);
        leftRibbon.SetActive(false);

        var avatarController = frame.AddBehaviour<PlayerAvatarController>();
        avatarController.Name = name;
        avatarController.Avatar = avatar;
        avatarController.Timer = timerObject;
        avatarController.leftRoomObject = leftRibbon;
        avatarController.MainObject = main;
        avatarController.Crown = crown;
        avatarController.Position = badge;
        avatarController.PlayerLeftRoomAudio = sounds.Capture;
        avatarController.showPlace = place =>
        {
            badgeText.Text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
            badgeShape.Color = PlaceColour(place);
        };
        frame.AddBehaviour<Button>();

        // The die on its coloured tile, dimmed while it is not this seat's turn.
        var dieObject = root.CreateChild("Dice" + slot);
        dieObject.AnchorMin = dieObject.AnchorMax = Vector2.Zero;
        dieObject.Position = new Vector2(dieX, centreY - 14);
        dieObject.Size = new Vector2(136, 136);
        var tile = Shape(dieObject, "Tile", ShapeKind.RoundedRectangle, Palette.Players[slot]);
        Stretch(tile.GameObject);
        tile.CornerRadius = 30;
        tile.OutlineWidth = 4;
        tile.OutlineColor = Rgba.Hex("#FFFFFF66");
        var tap = dieObject.AddBehaviour<ShapeGraphic>();
        tap.Color = Rgba.Transparent;
        tap.RaycastTarget = true;
        var face = DiceFaceView.Create(dieObject, "DiceValue", 96);
        var rolling = DiceFaceView.Create(dieObject, "DiceAnim", 96);
        var animator = rolling.GameObject.AddBehaviour<Animator>();
        var cosmetic = root.Loop.CosmeticRandom;
        animator.Define(GameDiceController.RollState, 0.5f, (obj, t) =>
        {
            obj.Rotation = t * 720f;
            var bounce = MathF.Sin(t * MathF.PI);
            obj.Scale = Vector2.One * (1f + (0.25f * bounce));
            if (t < 1f)
            {
                rolling.Show(cosmetic.Next(1, 7));
            }
        });
        rolling.GameObject.SetActive(false);
        var cover = Shape(dieObject, "NotInteractable", ShapeKind.RoundedRectangle, Rgba.Hex("#0B1226A6"));
        Stretch(cover.GameObject);
        cover.CornerRadius = 30;
        var arrow = dieObject.CreateChild("Arrow");
        arrow.Size = new Vector2(56, 44);
        arrow.Position = new Vector2(0, -104);
        var arrowShape = arrow.AddBehaviour<ShapeGraphic>();
        arrowShape.Kind = ShapeKind.Polygon;
        arrowShape.Points = [new(0, 0), new(1, 0), new(0.5f, 1)];
        arrowShape.Color = Palette.GoldTop;
        arrowShape.GradientBottom = Palette.GoldBottom;
        arrowShape.RaycastTarget = false;
        arrow.AddBehaviour<Pulse>().BobPixels = 10;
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
        die.showFace = face.Show;
        rolling.GameObject.AddBehaviour<DiceController2>().mainDice = die;
        return (frame, timerObject, die, tile.GameObject);
    }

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
        var rows = new GameObject[4];
        var images = new PictureGraphic[4];
        var names = new TextGraphic[4];
        var highlights = new GameObject[4];
        var places = new GameObject[4];
        for (var r = 0; r < 4; r++)
        {
            var row = card.GameObject.CreateChild("Row" + r);
            row.Size = new Vector2(800, 150);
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
            images[r].Circular = true;
            images[r].RaycastTarget = false;
            names[r] = Text(row, "Name", "", 40, bold: true, Palette.Text);
            names[r].Horizontal = TextAlign.Start;
            names[r].GameObject.Size = new Vector2(420, 80);
            names[r].GameObject.Position = new Vector2(60, 0);
            var place = row.CreateChild("Place");
            place.Size = new Vector2(96, 96);
            place.Position = new Vector2(-330, 0);
            var medal = place.AddBehaviour<ShapeGraphic>();
            medal.Kind = ShapeKind.Ellipse;
            medal.Color = PlaceColour(r + 1);
            medal.OutlineWidth = 4;
            medal.OutlineColor = Rgba.White;
            medal.RaycastTarget = false;
            var number = Text(place, "Number", (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, bold: true, Ink);
            Stretch(number.GameObject);
            rows[r] = row;
            highlights[r] = mine.GameObject;
            places[r] = place;
        }

        controller.AvatarsMain = rows;
        controller.AvatarsImage = images;
        controller.Names = names;
        controller.Backgrounds = highlights;
        controller.placeIndicators = places;
        foreach (var row in rows)
        {
            row.SetActive(false);
        }

        var leave = PillButton(card.GameObject, "FinishLeaveButton", "Back to menu", secondary: false, new Vector2(520, 130));
        leave.GameObject.Position = new Vector2(0, 470);
        leave.AddClick(() => match.LeaveGame(true));
        window.SetActive(false);
        return window;
    }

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

    private static Rgba PlaceColour(int place) => place switch
    {
        1 => Palette.GoldTop,
        2 => Rgba.Hex("#D9DEE8"),
        3 => Rgba.Hex("#E0A070"),
        _ => Rgba.Hex("#9AA6BF"),
    };

    /// <summary>Which way the ring runs at a start square, as a clockwise angle from pointing right.</summary>
    private static float DirectionOfPlay(int ring)
    {
        var here = BoardLayout.RingSquares[ring];
        var next = BoardLayout.RingSquares[(ring + 1) % BoardLayout.RingLength];
        var d = next - here;
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    private static Vector2[] StarPoints()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (-90f + (i * 36f)) * MathF.PI / 180f;
            var radius = i % 2 == 0 ? 0.5f : 0.21f;
            points[i] = new Vector2(0.5f + (radius * MathF.Cos(angle)), 0.5f + (radius * MathF.Sin(angle)));
        }

        return points;
    }

    /// <summary>A small white mark per colour (dot, triangle, square, diamond) so colours are told apart without colour vision.</summary>
    private static Vector2[] MarkPoints(int colour) => colour switch
    {
        0 => [.. Enumerable.Range(0, 12).Select(i => new Vector2(0.5f + (0.5f * MathF.Cos(i * MathF.PI / 6)), 0.5f + (0.5f * MathF.Sin(i * MathF.PI / 6))))],
        1 => [new(0.5f, 0), new(1, 1), new(0, 1)],
        2 => [new(0.1f, 0.1f), new(0.9f, 0.1f), new(0.9f, 0.9f), new(0.1f, 0.9f)],
        _ => [new(0.5f, 0), new(1, 0.5f), new(0.5f, 1), new(0, 0.5f)],
    };

    private static void Place(GameObject obj, Vector2 boardPoint)
    {
        obj.AnchorMin = obj.AnchorMax = Vector2.Zero;
        obj.Position = boardPoint * Cell;
    }

    private static void Stretch(GameObject obj)
    {
        obj.AnchorMin = Vector2.Zero;
        obj.AnchorMax = Vector2.One;
        obj.Size = Vector2.Zero;
    }

    private static ShapeGraphic Shape(GameObject parent, string name, ShapeKind kind, Rgba colour)
    {
        var obj = parent.CreateChild(name);
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = kind;
        shape.Color = colour;
        shape.RaycastTarget = false;
        return shape;
    }

    private static TextGraphic Text(GameObject parent, string name, string text, float size, bool bold, Rgba colour)
    {
        var obj = parent.CreateChild(name);
        var label = obj.AddBehaviour<TextGraphic>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = colour;
        return label;
    }
}
