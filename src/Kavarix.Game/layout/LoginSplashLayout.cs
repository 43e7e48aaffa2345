/*
 * Draws the splash from plain shapes and text, and assembles the complete login scene around it.
 * `Build(root)` adds the background, title, emblem and loading ring in that order, which matters
 * because later children are drawn over earlier ones. `Build(root, services)` runs it first, then
 * adds the login dialogs, the online hub if none is alive, and the controllers. The emblem is laid
 * out on a grid of 15 by 15 cells whose positions come from `CellCentre`. Animations are closures
 * over values captured while building; the only state kept between builds is the lazily painted
 * glow picture.
 */
using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Online;

namespace Kavarix.Game.Layout;

/// <summary>
/// The splash and login screen: the night-blue background with a soft glow and sparkles, the title, a board
/// emblem in the four player colours with a die, and the loading ring while the game gets ready.
/// </summary>
public static class LoginSplashLayout
{
    public const string Background = "Background";
    public const string Title = "Title";
    public const string Tagline = "Tagline";
    public const string Emblem = "BoardEmblem";
    public const string LoadingRing = "LoadingRing";
    public const string LoadingText = "LoadingText";

    /// <summary>
    /// One board square in layout units. Track, yards, finish and pawn offsets are multiples of it,
    /// but the pawns, the die and the frame margins have fixed sizes and do not follow a change.
    /// </summary>
    private const float Cell = 40;
    /// <summary>
    /// 15 * 40 = 600, so the board reaches from -300 to 300 around the emblem's centre.
    /// </summary>
    private const float BoardSize = 15 * Cell;

    // Gold sparkles around the emblem: position from the screen centre, size, opacity.
    private static readonly (float X, float Y, float Size, float Alpha)[] Sparkles =
    [
        (-420, -560, 34, 0.9f), (380, -610, 26, 0.8f), (-300, -330, 18, 0.6f), (440, -280, 22, 0.7f),
        (-460, 60, 28, 0.75f), (455, 140, 20, 0.6f), (-380, 330, 18, 0.55f), (360, 400, 30, 0.85f),
        (-180, -640, 14, 0.5f), (200, -470, 12, 0.45f), (150, 830, 16, 0.45f), (-440, 620, 22, 0.6f),
        (430, 660, 16, 0.5f), (250, 520, 12, 0.4f),
    ];

    /// <summary>
    /// Small tilted slips: position from the screen centre, width, an index into `Palette.Players`,
    /// and rotation in degrees. The index must be valid for that list; the entries use 0 to 3.
    /// </summary>
    private static readonly (float X, float Y, float Size, int Color, float Rotation)[] Confetti =
    [
        (-470, -420, 18, 0, 20), (470, -470, 16, 1, -35), (-360, -700, 14, 3, 10), (300, -760, 14, 2, 45),
        (-500, 240, 16, 1, -15), (490, 300, 18, 3, 30), (-250, 520, 14, 2, 60), (160, 640, 16, 0, -40),
        (-120, -520, 10, 3, 15), (120, -560, 10, 0, -25), (500, -120, 12, 2, 5), (-505, -150, 12, 1, 70),
    ];

    /// <summary>
    /// Painted on first use and then shared by later builds, so the pixel loop runs once per
    /// process.
    /// </summary>
    private static readonly Lazy<Picture> GlowPicture = new(PaintGlow);

    /// <summary>The splash alone: background, title, emblem and the loading ring.</summary>
    public static void Build(GameObject root)
    {
        BuildBackground(root);
        BuildTitle(root);
        BuildEmblem(root);
        BuildLoading(root);
    }

    /// <summary>The whole login scene: the splash, the login canvases and dialogs, their controllers and, unless one survives, the online hub.</summary>
    public static void Build(GameObject root, LoginServices services)
    {
        // The splash comes first so that the login canvases, added next, end up above it.
        Build(root);
        LoginScreensLayout.Build(root);
        var session = GameManager.Instance;
        // The pattern fails for null, for an object of another type and for a manager whose game
        // object is destroyed; in each case a new hub is made. A live hub is kept, and then
        // `NewRealtimeClient` is not called at all.
        if (session.playfabManager is not PlayFabManager { GameObject.IsDestroyed: false })
        {
            // Created through the loop instead of under `root`, so the hub is not part of the
            // login scene's tree and does not go away with it.
            var hub = root.Loop.CreateObject("PlayFabManager");
            hub.AddBehaviour(new PlayFabManager(services.NewRealtimeClient(), services.NewChatClient, services.ConnectionSettings));
        }

        // The controllers are added once the canvases, dialogs and hub exist, with `StartScript`
        // last. Keep this order, so that a controller looking for any of them when it is added can
        // find it.
        root.CreateChild("ConnectionLostController").AddBehaviour(new ConnectionLostController());
        root.CreateChild("ReconnectWindowController").AddBehaviour(new ReconnectWindowController());
        root.CreateChild("EasyPlayLogin").AddBehaviour(new EasyPlayLogin());
        root.Loop.CreateObject("FacebookManager").AddBehaviour(new FacebookManager(services));
        root.CreateChild("StartScript").AddBehaviour(new StartScriptController());
    }

    private static void BuildBackground(GameObject root)
    {
        var background = Stretch(root, Background);
        var fill = background.AddBehaviour<ShapeGraphic>();
        fill.Color = Palette.BackgroundTop;
        fill.GradientBottom = Palette.BackgroundBottom;
        // The decoration is no raycast target, so it cannot catch taps meant for the controls.
        fill.RaycastTarget = false;

        // A soft light behind the emblem.
        var glow = root.CreateChild("Glow");
        // Same centre as the emblem in `BuildEmblem`; move both together or the light no longer
        // sits behind the board.
        glow.Position = new Vector2(0, -100);
        glow.Size = new Vector2(1500, 1500);
        var light = glow.AddBehaviour<PictureGraphic>();
        light.Picture = GlowPicture.Value;
        light.RaycastTarget = false;

        for (var i = 0; i < Confetti.Length; i++)
        {
            var (x, y, size, color, rotation) = Confetti[i];
            // The height is 0.55 of the width and the corner radius 0.2 of it: a size of 18 gives
            // a slip of 18 by 9.9 with corners of 3.6.
            var piece = Shape(root, "Confetti" + i, ShapeKind.RoundedRectangle, new Vector2(x, y), new Vector2(size, size * 0.55f), Palette.Players[color].WithAlpha(0.7f));
            piece.GetRequiredBehaviour<ShapeGraphic>().CornerRadius = size * 0.2f;
            piece.Rotation = rotation;
        }

        for (var i = 0; i < Sparkles.Length; i++)
        {
            var (x, y, size, alpha) = Sparkles[i];
            // The table's alpha goes into the colour, while the animation below writes `Opacity`;
            // kept apart, the twinkle does not overwrite the sparkle's own strength.
            var sparkle = Shape(root, "Sparkle" + i, ShapeKind.Polygon, new Vector2(x, y), new Vector2(size, size), Palette.GoldTop.WithAlpha(alpha));
            sparkle.GetRequiredBehaviour<ShapeGraphic>().Points = Star(4, 0.5f, 0.14f);
            // Shifts each sparkle along the sine wave so they do not flash in unison. It is
            // declared inside the loop, so each closure keeps its own value.
            var phase = i * 0.37f;
            sparkle.AddBehaviour<Animator>()
                .Define("Twinkle", 2.4f + (i % 3 * 0.5f), (o, t) =>
                {
                    var wave = 0.5f + (0.5f * MathF.Sin((t + phase) * 2 * MathF.PI));
                    o.Opacity = 0.35f + (0.65f * wave);
                    o.Scale = new Vector2(0.8f + (0.3f * wave));
                }, loop: true)
                .Play("Twinkle");
        }
    }

    private static void BuildTitle(GameObject root)
    {
        // Created before the title so that it lies behind it, and placed 8 units lower to look
        // like a drop shadow.
        var shadow = Text(root, "TitleShadow", "KAVARIX", 150, true, new Vector2(0, -712), new Vector2(1000, 220), Rgba.Black.WithAlpha(0.35f));
        var title = Text(root, Title, "KAVARIX", 150, true, new Vector2(0, -720), new Vector2(1000, 220), Palette.Money);
        var tagline = Text(root, Tagline, "ROLL  •  RACE  •  WIN", 40, false, new Vector2(0, -590), new Vector2(900, 70), Palette.TextSecondary);
        foreach (var obj in new[] { shadow, title, tagline })
        {
            // The resting place is captured before the animation starts moving the object; reading
            // `o.Position` inside the closure would add the offset again on each frame.
            var start = obj.Position;
            obj.AddBehaviour<Animator>()
                .Define("Enter", 0.5f, (o, t) =>
                {
                    // Cubic ease-out, fast at first and slow at the end. At t = 0.5 it gives 1 -
                    // 0.125 = 0.875, so the text is 3.75 units above its place; at t = 1 the
                    // offset is exactly zero.
                    var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
                    o.Opacity = eased;
                    o.Position = start + new Vector2(0, -30 * (1 - eased));
                })
                .Play("Enter");
        }
    }

    private static void BuildEmblem(GameObject root)
    {
        // The board parts, pawns and die are placed under this object, so its entrance animation
        // fades and scales them as one piece.
        var emblem = root.CreateChild(Emblem);
        emblem.Position = new Vector2(0, -100);
        emblem.Size = new Vector2(BoardSize, BoardSize);

        // Shadow, gold frame and the white board.
        Shape(emblem, "Shadow", ShapeKind.RoundedRectangle, new Vector2(0, 26), new Vector2(BoardSize + 90, BoardSize + 90), Rgba.Black.WithAlpha(0.22f)).GetRequiredBehaviour<ShapeGraphic>().CornerRadius = 80;
        Shape(emblem, "ShadowCore", ShapeKind.RoundedRectangle, new Vector2(0, 16), new Vector2(BoardSize + 64, BoardSize + 64), Rgba.Black.WithAlpha(0.3f)).GetRequiredBehaviour<ShapeGraphic>().CornerRadius = 68;
        // The frame is 656 wide and the board on top of it 620, which leaves a gold rim of 18 on
        // each side.
        var frame = Shape(emblem, "Frame", ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(BoardSize + 56, BoardSize + 56), Palette.GoldTop).GetRequiredBehaviour<ShapeGraphic>();
        frame.GradientBottom = Palette.GoldBottom;
        frame.CornerRadius = 60;
        var board = Shape(emblem, "Board", ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(BoardSize + 20, BoardSize + 20), Rgba.White).GetRequiredBehaviour<ShapeGraphic>();
        board.CornerRadius = 40;
        board.GradientBottom = Rgba.Hex("#EEF1F8");

        // Track, yards, finish and die are built from the bottom layer up; the die comes last
        // because it overlaps the board's corner.
        BuildTrack(emblem);

        // Yards clockwise from the top left: red, green, yellow, blue.
        BuildYard(emblem, "RedYard", 0, 0, Palette.Red);
        BuildYard(emblem, "GreenYard", 9, 0, Palette.Green);
        BuildYard(emblem, "YellowYard", 9, 9, Palette.Yellow);
        BuildYard(emblem, "BlueYard", 0, 9, Palette.Blue);

        // The finish: four triangles meeting in the middle, each facing its colour's home column.
        var centre = emblem.CreateChild("Finish");
        // Covers the middle 3 by 3 cells that `BuildTrack` leaves out. The emblem's centre is the
        // centre of cell (7, 7), so no position is needed.
        centre.Size = new Vector2(3 * Cell, 3 * Cell);
        Triangle(centre, "RedHome", Palette.Red, [new(0, 0), new(0.5f, 0.5f), new(0, 1)]);
        Triangle(centre, "GreenHome", Palette.Green, [new(0, 0), new(1, 0), new(0.5f, 0.5f)]);
        Triangle(centre, "YellowHome", Palette.Yellow, [new(1, 0), new(1, 1), new(0.5f, 0.5f)]);
        Triangle(centre, "BlueHome", Palette.Blue, [new(1, 1), new(0, 1), new(0.5f, 0.5f)]);

        BuildDie(emblem);

        emblem.AddBehaviour<Animator>()
            .Define("Enter", 0.55f, (o, t) =>
            {
                var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
                o.Opacity = eased;
                o.Scale = new Vector2(0.9f + (0.1f * eased));
            })
            .Play("Enter");
    }

    private static void BuildTrack(GameObject emblem)
    {
        var border = Palette.BoardSquareBorder;
        for (var col = 0; col < 15; col++)
        {
            for (var row = 0; row < 15; row++)
            {
                // A cell belongs to the cross when exactly one of its indices lies in 6 to 8. Cell
                // (7, 3) qualifies; (7, 7) has both and belongs to the finish, (2, 3) has neither
                // and belongs to a yard. This leaves 72 squares.
                var inArm = (col is >= 6 and <= 8) != (row is >= 6 and <= 8);
                if (!inArm)
                {
                    continue;
                }

                var color = SquareColor(col, row);
                var square = Shape(emblem, $"Square{col}_{row}", ShapeKind.Rectangle, CellCentre(col, row), new Vector2(Cell, Cell), color ?? Palette.BoardSquare)
                    .GetRequiredBehaviour<ShapeGraphic>();
                square.OutlineWidth = 2;
                // Coloured squares get a darker shade of their own colour as outline, uncoloured
                // ones the common border colour.
                square.OutlineColor = color is { } c ? c.Lerp(Rgba.Black, 0.15f) : border;
                if (IsStar(col, row))
                {
                    // The star is 28.8 wide inside a cell of 40, so neighbouring squares drawn
                    // later do not cover it.
                    var star = Shape(emblem, $"Star{col}_{row}", ShapeKind.Polygon, CellCentre(col, row), new Vector2(Cell * 0.72f, Cell * 0.72f), Rgba.Hex("#B8C2D8"));
                    star.GetRequiredBehaviour<ShapeGraphic>().Points = Star(5, 0.5f, 0.22f);
                }
            }
        }
    }

    /// <summary>Start squares and home columns carry their colour; everything else on the track is white.</summary>
    private static Rgba? SquareColor(int col, int row) => (col, row) switch
    {
        (1, 6) or ( >= 1 and <= 5, 7) => Palette.Red,
        (8, 1) or (7, >= 1 and <= 5) => Palette.Green,
        (13, 8) or ( >= 9 and <= 13, 7) => Palette.Yellow,
        (6, 13) or (7, >= 9 and <= 13) => Palette.Blue,
        _ => null,
    };

    /// <summary>
    /// These four cells map onto one another under a quarter turn, (col, row) to (14 - row, col):
    /// (6, 2), (12, 6), (8, 12), (2, 8). The start squares and home columns in `SquareColor` follow
    /// the same turn, so moving one cell means moving its three partners. None of the star cells is
    /// coloured.
    /// </summary>
    private static bool IsStar(int col, int row) => (col, row) is (6, 2) or (12, 6) or (8, 12) or (2, 8);

    /// <summary>
    /// `col` and `row` name the top-left cell of a 6 by 6 block, not its middle.
    /// </summary>
    private static void BuildYard(GameObject emblem, string name, int col, int row, Rgba color)
    {
        // From the centre of the first cell, the block's centre is 2.5 cells further on: for (0,
        // 0) that is -280 + 100 = -180 on both axes.
        var centre = CellCentre(col, row) + new Vector2(2.5f * Cell, 2.5f * Cell);
        // The size is 8 short of six cells, which leaves a gap of 4 between the yard and the track
        // on each side.
        var yard = Shape(emblem, name, ShapeKind.RoundedRectangle, centre, new Vector2((6 * Cell) - 8, (6 * Cell) - 8), color.Lerp(Rgba.White, 0.12f));
        var shape = yard.GetRequiredBehaviour<ShapeGraphic>();
        shape.GradientBottom = color.Lerp(Rgba.Black, 0.12f);
        shape.CornerRadius = 28;
        var card = Shape(yard, "Card", ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(4 * Cell, 4 * Cell), Rgba.White).GetRequiredBehaviour<ShapeGraphic>();
        card.CornerRadius = 26;
        card.GradientBottom = Rgba.Hex("#EDF0F7");
        for (var i = 0; i < 4; i++)
        {
            // The bits of `i` choose the corner: 0 is top left, 1 top right, 2 bottom left and 3
            // bottom right, one cell from the centre each way.
            var offset = new Vector2(i % 2 == 0 ? -Cell : Cell, i < 2 ? -Cell : Cell);
            Pawn(yard, "Pawn" + i, offset, color);
        }
    }

    /// <summary>A glossy token: a darker rim, the colour, and a white highlight.</summary>
    private static void Pawn(GameObject parent, string name, Vector2 position, Rgba color)
    {
        var pawn = Shape(parent, name, ShapeKind.Ellipse, position, new Vector2(58, 58), color.Lerp(Rgba.Black, 0.3f));
        // Raised by 2, so the dark rim shows 3 units at the top, 5 at the sides and 7 at the
        // bottom, which suggests light from above.
        var body = Shape(pawn, "Body", ShapeKind.Ellipse, new Vector2(0, -2), new Vector2(48, 48), color.Lerp(Rgba.White, 0.18f)).GetRequiredBehaviour<ShapeGraphic>();
        body.GradientBottom = color.Lerp(Rgba.Black, 0.1f);
        Shape(pawn, "Highlight", ShapeKind.Ellipse, new Vector2(-8, -12), new Vector2(20, 13), Rgba.White.WithAlpha(0.75f)).Rotation = -30;
    }

    private static void BuildDie(GameObject emblem)
    {
        var die = emblem.CreateChild("Die");
        // Centred at (290, 290), just inside the board's bottom-right corner, so the die hangs
        // over the edge.
        die.Position = new Vector2((BoardSize / 2) - 10, (BoardSize / 2) - 10);
        die.Size = new Vector2(150, 150);
        die.Rotation = 14;
        Shape(die, "Shadow", ShapeKind.RoundedRectangle, new Vector2(8, 14), new Vector2(156, 156), Rgba.Black.WithAlpha(0.3f)).GetRequiredBehaviour<ShapeGraphic>().CornerRadius = 36;
        var face = Shape(die, "Face", ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(150, 150), Rgba.White).GetRequiredBehaviour<ShapeGraphic>();
        face.CornerRadius = 34;
        face.GradientBottom = Rgba.Hex("#DDE3F0");
        face.OutlineWidth = 3;
        face.OutlineColor = Rgba.Hex("#C5CDE0");
        // Offsets from the die's centre in the pattern of a five. As children of the die, the pips
        // tilt with it.
        Vector2[] pips = [new(-38, -38), new(38, -38), new(0, 0), new(-38, 38), new(38, 38)];
        for (var i = 0; i < pips.Length; i++)
        {
            var pip = Shape(die, "Pip" + i, ShapeKind.Ellipse, pips[i], new Vector2(28, 28), Palette.BackgroundBottom).GetRequiredBehaviour<ShapeGraphic>();
            pip.GradientBottom = Palette.BackgroundTop;
        }
    }

    private static void BuildLoading(GameObject root)
    {
        // Ring and text sit in a canvas of their own, so hiding that canvas ends the loading
        // display while the background, title and emblem, being children of the root, stay.
        var canvas = Stretch(root, LoginScreensLayout.SplashCanvas);
        var ring = canvas.CreateChild(LoadingRing);
        ring.Position = new Vector2(0, 600);
        ring.Size = new Vector2(110, 110);
        var track = Shape(ring, "Track", ShapeKind.Ring, Vector2.Zero, new Vector2(110, 110), Rgba.White.WithAlpha(0.12f)).GetRequiredBehaviour<ShapeGraphic>();
        track.RingThickness = 12;
        var arc = Shape(ring, "Arc", ShapeKind.Ring, Vector2.Zero, new Vector2(110, 110), Palette.GoldTop).GetRequiredBehaviour<ShapeGraphic>();
        arc.GradientBottom = Palette.GoldBottom;
        arc.RingThickness = 12;
        arc.FillAmount = 0.3f;
        ring.AddBehaviour<Animator>()
            .Define("Spin", 1.2f, (o, t) =>
            {
                // One turn per loop. The arc's length swings between 0.14 and 0.40 of the circle
                // and returns to its starting value at t = 1, so neither movement jumps. The
                // initial 0.3 only counts until the first update.
                o.Rotation = t * 360;
                arc.FillAmount = 0.27f + (0.13f * MathF.Sin(t * 2 * MathF.PI));
            }, loop: true)
            .Play("Spin");

        Text(canvas, LoadingText, "Loading…", 36, false, new Vector2(0, 710), new Vector2(600, 60), Palette.TextSecondary);
    }

    /// <summary>A radial light: the panel highlight colour fading smoothly to nothing at the rim.</summary>
    private static Picture PaintGlow()
    {
        const int size = 128;
        // Four bytes per pixel in the order red, green, blue, alpha, row by row.
        var pixels = new byte[size * size * 4];
        var color = Palette.PanelHighlight;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples the pixel's centre and maps it to the range -1 to 1, so the light is
                // symmetric: x = 0 gives about -0.992 and x = 127 about 0.992.
                var dx = ((x + 0.5f) / size * 2) - 1;
                var dy = ((y + 0.5f) / size * 2) - 1;
                // 1 in the middle, 0 at the rim. The corners lie further out than 1 and would go
                // negative; without the clamp, `Pow` with a fractional exponent would return NaN
                // for them.
                var fade = Math.Clamp(1 - MathF.Sqrt((dx * dx) + (dy * dy)), 0, 1);
                var i = ((y * size) + x) * 4;
                pixels[i] = color.R;
                pixels[i + 1] = color.G;
                pixels[i + 2] = color.B;
                // Only alpha fades, the colour stays the same across the picture. A fade of 0.5
                // gives 0.33 * 190, cut down to 62, and the result stays below 190, so the cast
                // cannot overflow.
                pixels[i + 3] = (byte)(MathF.Pow(fade, 1.6f) * 190);
            }
        }

        return Picture.FromPixels(size, size, pixels, "SplashGlow");
    }

    /// <summary>
    /// Centre of a cell relative to the emblem's centre, with columns to the right and rows
    /// downward from 0 to 14: (0, 0) gives (-280, -280) and (7, 7) gives (0, 0).
    /// </summary>
    private static Vector2 CellCentre(int col, int row) =>
        new((-BoardSize / 2) + (col * Cell) + (Cell / 2), (-BoardSize / 2) + (row * Cell) + (Cell / 2));

    /// <summary>
    /// Points of a star in a unit square around (0.5, 0.5), alternating between the outer and inner
    /// radius. `tips` must be positive; an outer radius of 0.5 touches the square's edge.
    /// </summary>
    private static Vector2[] Star(int tips, float outer, float inner)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            // Starts at a quarter turn back, which points up because y grows downward. Five tips
            // give ten points 36 degrees apart, the first at (0.5, 0).
            var angle = (-MathF.PI / 2) + (i * MathF.PI / tips);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(0.5f + (r * MathF.Cos(angle)), 0.5f + (r * MathF.Sin(angle)));
        }

        return points;
    }

    /// <summary>
    /// The points are fractions of the parent's area, (0, 0) being its top left, because the
    /// triangle is stretched over the whole parent.
    /// </summary>
    private static void Triangle(GameObject parent, string name, Rgba color, Vector2[] points)
    {
        var triangle = parent.CreateChild(name);
        triangle.AnchorMin = Vector2.Zero;
        triangle.AnchorMax = Vector2.One;
        var shape = triangle.AddBehaviour<ShapeGraphic>();
        shape.Kind = ShapeKind.Polygon;
        shape.Points = points;
        shape.Color = color;
        shape.RaycastTarget = false;
    }

    private static GameObject Stretch(GameObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AnchorMin = Vector2.Zero;
        obj.AnchorMax = Vector2.One;
        return obj;
    }

    /// <summary>
    /// Returns the object and not its graphic, so that children can be added to it; callers that
    /// need corners, gradients or outlines fetch the `ShapeGraphic` afterwards.
    /// </summary>
    private static GameObject Shape(GameObject parent, string name, ShapeKind kind, Vector2 position, Vector2 size, Rgba color)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = size;
        var shape = obj.AddBehaviour<ShapeGraphic>();
        shape.Kind = kind;
        shape.Color = color;
        shape.RaycastTarget = false;
        return obj;
    }

    /// <summary>
    /// `size` is the font size, `box` the area the text is laid out in.
    /// </summary>
    private static GameObject Text(GameObject parent, string name, string text, float size, bool bold, Vector2 position, Vector2 box, Rgba color)
    {
        var obj = parent.CreateChild(name);
        obj.Position = position;
        obj.Size = box;
        var label = obj.AddBehaviour<TextGraphic>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color;
        return obj;
    }
}
