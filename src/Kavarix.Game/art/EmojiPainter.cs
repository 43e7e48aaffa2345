/*
 * Turns an emoji number into a 96 by 96 picture: Emoji looks the number up in Faces, an array of
 * drawing actions, and runs the action on the canvas that Paint supplies. Many actions are recipes
 * that put down a base such as Face, Cat or Ghost and then add eyes, a mouth and extras. These
 * parts use fixed coordinates that fit the same head position, which is what makes them
 * interchangeable. They share only constant colours and sizes, and each paints over what is
 * already there, so the order of calls in a recipe matters.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>
/// Chat emoji, 96×96 each: six packs of twelve, the free pack first (faces, cats, monsters, game day, animals,
/// signs). Pack i is pictures 12·i to 12·i + 11.
/// </summary>
internal static partial class EmojiPainter
{
    public const int Size = 96;
    public const int PerPack = 12;
    public const int Packs = 6;
    /// <summary>
    /// Comes to 72, which matches the entries in Faces. A new pack needs twelve more entries there
    /// as well as a higher Packs.
    /// </summary>
    public const int Count = PerPack * Packs;
    /// <summary>
    /// Centre and radius of the head, which spans 8 to 88 across and 10 to 90 down. The features
    /// use literal coordinates, so a change here moves the head but leaves eyes and mouths where
    /// they are.
    /// </summary>
    private const float Cx = 48, Cy = 50, R = 40;
    private static readonly SKColor Ink = Hex("#3A2200");
    private static readonly SKColor Sunny = Hex("#FFCF3A");
    private static readonly SKColor Tear = Hex("#5BC2FF");
    private static readonly SKColor Tongue = Hex("#FF6F7F");

    /// <summary>
    /// The position in this array is the emoji's number, so inserting or reordering entries changes
    /// what existing numbers show. Number 15, for example, is 12 · 1 + 3: the fourth cat, with wide
    /// eyes and an open mouth.
    /// </summary>
    private static readonly Action<SKCanvas>[] Faces =
    [
        // Faces (free).
        c => { Face(c, Sunny); Dots(c); Smile(c); Cheeks(c); },
        c => { Face(c, Sunny); Happy(c); Laugh(c); Tears(c, streaming: false); },
        c => { Face(c, Sunny); Wink(c); TongueOut(c); },
        c => { Face(c, Sunny); Hearts(c); Smile(c); },
        c => { Face(c, Sunny); Shades(c); Smirk(c); },
        c => { Face(c, Sunny); Wide(c); Oh(c, 9); },
        c => { Face(c, Sunny); Dots(c); Brows(c, sad: true); Frown(c); },
        c => { Face(c, Sunny); Closed(c); Frown(c); Tears(c, streaming: true); },
        c => { Face(c, Hex("#FF6B3D")); Dots(c); Brows(c, sad: false); Frown(c); },
        c => { Face(c, Sunny); Closed(c); Oh(c, 4); Snore(c); },
        c => { Face(c, Sunny); Dots(c, lookUp: true); Flat(c); },
        c => { Face(c, Sunny); Wink(c); Kiss(c); Heart(c, 78, 64, 7); },

        // Cats.
        c => { Cat(c); Dots(c); CatMouth(c); },
        c => { Cat(c); Happy(c); Laugh(c); },
        c => { Cat(c); Hearts(c); CatMouth(c); },
        c => { Cat(c); Wide(c); Oh(c, 7); },
        c => { Cat(c); Wink(c); TongueOut(c); },
        c => { Cat(c); Dots(c); Brows(c, sad: true); Tears(c, streaming: false); },
        c => { Cat(c, Grey); Dots(c); Brows(c, sad: false); Frown(c); },
        c => { Cat(c, Grey); Closed(c); CatMouth(c); Snore(c); },
        c => { Cat(c, Grey); Shades(c); Smirk(c); },
        c => { Cat(c, Cream); Wink(c); Kiss(c); Heart(c, 80, 70, 6); },
        c => { Cat(c, Cream); StarEyes(c); CatMouth(c); },
        c => { Cat(c, Cream); Closed(c); Frown(c); Tears(c, streaming: true); },

        // Monsters.
        c => { Horns(c); Face(c, Hex("#9B5CFF")); Brows(c, sad: false); Dots(c); Grin(c); },
        c => { Ghost(c); Dots(c); Oh(c, 7); },
        c => { Face(c, Hex("#7CEB8F")); AlienEyes(c); Smile(c); },
        c => { RobotHead(c); LedEyes(c); Flat(c); },
        c => { Face(c, Sunny); Halo(c); Happy(c); Smile(c); Cheeks(c); },
        c => { Pumpkin(c); Triangles(c); Grin(c); },
        c => { Horns(c); Face(c, Hex("#E8334A")); Brows(c, sad: false); Dots(c); Grimace(c); },
        c => { Ghost(c); Wink(c); TongueOut(c); },
        c => { Antennae(c); Face(c, Hex("#74D7F0")); AlienEyes(c); Oh(c, 6); },
        c => { RobotHead(c); LedHappy(c); LedSmile(c); },
        c => Skull(c),
        c => { Face(c, Hex("#9FBF8A")); Zombie(c); },

        // Game day.
        c => { Face(c, Sunny); StarEyes(c); Laugh(c); },
        c => { Face(c, Sunny); CoinEyes(c); Grin(c); },
        c => { Face(c, Sunny); Happy(c); Smile(c); PartyHat(c); },
        c => { Face(c, Sunny); Dots(c); Smile(c); Cheeks(c); CrownOn(c); },
        c => { Face(c, Hex("#B8E986")); Dizzy(c); Wavy(c); },
        c => { Face(c, Sunny); Wide(c); Grimace(c); Sweat(c); },
        c => { Face(c, Sunny); NerdGlasses(c); BuckTeeth(c); },
        c => { Face(c, Sunny); Dots(c); Smile(c); CowboyHat(c); },
        c => { Face(c, Hex("#FF7A3D")); Closed(c); TongueOut(c); Sweat(c); },
        c => { Face(c, Hex("#8FD3FF")); Wide(c); Grimace(c); Icicles(c); },
        c => { Face(c, Sunny); Dots(c); Zipper(c); },
        c => UpsideDown(c),

        // Animals.
        Dog, Bear, Panda, Frog, Pig, Rabbit, Mouse, Monkey, Fox, Lion, Chick, Owl,

        // Signs.
        c => BigHeart(c, broken: false), c => BigHeart(c, broken: true), Fire, BigStar, Trophy, BigCrown,
        Gift, Bolt, Die, Clover, Balloon, Bomb,
    ];

    /// <summary>
    /// The index must be from 0 to 71. The lookup happens inside the callback, so a number outside
    /// that range throws IndexOutOfRangeException when the callback runs, not when the lambda is
    /// created.
    /// </summary>
    public static Picture Emoji(int index) => Paint(Size, Size, $"emoji-{index}", canvas => Faces[index](canvas));

    /// <summary>
    /// The base for the round emoji, and also for most animals. Anything that should look tucked
    /// behind the head goes before this call, and features go after it, because the disc is opaque
    /// when the colour is.
    /// </summary>
    private static void Face(SKCanvas c, SKColor colour)
    {
        using var disc = Circle(Cx, Cy, R);
        Shadow(c, disc, 2, 2.5f, 0.35f);
        // The light comes from the upper left, at (38, 34). The farthest point of the disc is
        // about 59 from there, just inside the gradient radius of 60, so nearly the full range
        // from light to dark shows.
        using (var fill = Radial(new SKPoint(Cx - 10, Cy - 16), R * 1.5f, Shade(colour, 0.35f), Shade(colour, -0.18f)))
        {
            c.DrawPath(disc, fill);
        }

        // Shading the rim from the head's own colour lets one method suit every fur or skin tone.
        using var rim = Stroke(Shade(colour, -0.3f), 2f);
        c.DrawPath(disc, rim);
        Gloss(c);
    }

    /// <summary>
    /// Sits at (34, 24), up and to the left like the light in Face. Ghost and Pumpkin call it
    /// themselves because they do not go through Face.
    /// </summary>
    private static void Gloss(SKCanvas c)
    {
        using var gloss = Blurred(new SKColor(255, 255, 255, 120), 3f);
        c.DrawOval(Cx - 14, Cy - 26, 12, 6, gloss);
    }

    /// <summary>
    /// Draws SVG path data in canvas units. A width above 0 strokes the line and the default of 0
    /// fills the shape, so open curves such as mouths need a width. One string may hold several M
    /// sections, which is how one call can draw both eyes.
    /// </summary>
    private static void Path(SKCanvas c, string svg, SKColor colour, float width = 0)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        using var paint = width > 0 ? Stroke(colour, width) : Fill(colour);
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// The eyes stand at x 35 and 61, 13 either side of the centre line, and most other eye parts
    /// use the same places. Looking up moves only the glint, from (x - 1.5, 41.5) to (x + 1, 39);
    /// the dark ovals stay put.
    /// </summary>
    private static void Dots(SKCanvas c, bool lookUp = false)
    {
        using var ink = Fill(Ink);
        using var shine = Fill(SKColors.White);
        foreach (var x in new[] { 35f, 61f })
        {
            c.DrawOval(x, 44, 5, 7, ink);
            c.DrawCircle(x + (lookUp ? 1 : -1.5f), lookUp ? 39 : 41.5f, 1.8f, shine);
        }
    }

    private static void Wide(SKCanvas c)
    {
        using var white = Fill(SKColors.White);
        using var edge = Stroke(Ink, 1.8f);
        using var ink = Fill(Ink);
        foreach (var x in new[] { 35f, 61f })
        {
            c.DrawOval(x, 42, 9, 11, white);
            c.DrawOval(x, 42, 9, 11, edge);
            // The pupil is centred 2 below the eye's centre, which leaves more white above it.
            c.DrawCircle(x, 44, 4.5f, ink);
        }
    }

    /// <summary>
    /// Y grows downwards, so control points at 38 above ends at 46 make arches that bulge up.
    /// Closed does the reverse, with ends at 42 and controls at 48, for lids that sag.
    /// </summary>
    private static void Happy(SKCanvas c) => Path(c, "M28 46 C31 38 39 38 42 46 M54 46 C57 38 65 38 68 46", Ink, 4);

    private static void Closed(SKCanvas c) => Path(c, "M28 42 C31 48 39 48 42 42 M54 42 C57 48 65 48 68 42", Ink, 4);

    private static void Wink(SKCanvas c)
    {
        using var ink = Fill(Ink);
        c.DrawOval(35, 44, 5, 7, ink);
        // The same curve as the right half of Happy; the left eye is a dot without a glint.
        Path(c, "M54 46 C57 38 65 38 68 46", Ink, 4);
    }

    /// <summary>
    /// The inner ends set the mood: for sad they are higher than the outer ones (y 30 against 34),
    /// for angry they are lower (37 against 30).
    /// </summary>
    private static void Brows(SKCanvas c, bool sad) =>
        Path(c, sad ? "M27 34 L41 30 M55 30 L69 34" : "M27 30 L42 37 M54 37 L69 30", Ink, 3.5f);

    private static void Hearts(SKCanvas c)
    {
        Heart(c, 35, 43, 10);
        Heart(c, 61, 43, 10);
    }

    /// <summary>
    /// Here s is a scale, not a width: the tip is s below (x, y) and the notch 0.4 s above it. For
    /// (35, 43, 10) the tip is (35, 53) and the notch (35, 39). The second curve mirrors the first
    /// and ends at the starting point, which closes the shape.
    /// </summary>
    private static void Heart(SKCanvas c, float x, float y, float s)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x, y + s);
        builder.CubicTo(x - (s * 1.6f), y - (s * 0.1f), x - (s * 0.7f), y - (s * 1.2f), x, y - (s * 0.4f));
        builder.CubicTo(x + (s * 0.7f), y - (s * 1.2f), x + (s * 1.6f), y - (s * 0.1f), x, y + s);
        // Detach hands the finished path over to the caller, so the path needs its own using
        // beside the builder's.
        using var path = builder.Detach();
        using var fill = Vertical(y - s, y + s, Hex("#FF5C7A"), Hex("#E01E4B"));
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// The lenses are opaque and cover the eye area, so recipes with shades add no eye part. The
    /// two glints must follow the dark shape.
    /// </summary>
    private static void Shades(SKCanvas c)
    {
        Path(c, "M20 38 L76 38 L74 44 C72 54 56 54 54 44 L50 40 L46 40 L42 44 C40 54 24 54 22 44 Z", Hex("#1A1A24"));
        Path(c, "M27 41 L33 41", new SKColor(255, 255, 255, 160), 2.5f);
        Path(c, "M57 41 L63 41", new SKColor(255, 255, 255, 160), 2.5f);
    }

    private static void StarEyes(SKCanvas c)
    {
        foreach (var x in new[] { 35f, 61f })
        {
            using var star = Rounded(StarShape(x, 44, 11, 5, 5), 1f);
            // The range 33 to 55 is the star's centre at 44 plus and minus its radius of 11.
            using var fill = Vertical(33, 55, Hex("#FFF3A0"), Hex("#FF9F1C"));
            using var edge = Stroke(Hex("#C46A00"), 1.5f);
            c.DrawPath(star, fill);
            c.DrawPath(star, edge);
        }
    }

    private static void CoinEyes(SKCanvas c)
    {
        foreach (var x in new[] { 35f, 61f })
        {
            using var rim = Fill(Hex("#C98A00"));
            using var face = Fill(Sk(Palette.Money));
            c.DrawCircle(x, 44, 9, rim);
            c.DrawCircle(x, 44, 6.5f, face);
            // x is formatted into the path text, so it should stay a whole number. A fraction
            // would be written with the current culture's decimal sign, and a comma there would be
            // read as a separator between coordinates.
            Path(c, $"M{x} 40 L{x} 48", Hex("#C98A00"), 2.5f);
        }
    }

    private static void Dizzy(SKCanvas c) => Path(c, "M29 38 L41 50 M41 38 L29 50 M55 38 L67 50 M67 38 L55 50", Ink, 4);

    private static void AlienEyes(SKCanvas c)
    {
        // The second value is the tilt: 25 turns the left eye clockwise and -25 the right one the
        // other way, so both lean in at the top.
        foreach (var (x, r) in new[] { (34f, 25f), (62f, -25f) })
        {
            c.Save();
            c.RotateDegrees(r, x, 44);
            using var ink = Fill(Hex("#14122A"));
            c.DrawOval(x, 44, 8, 12, ink);
            c.Restore();
            using var shine = Fill(SKColors.White);
            // Comes after Restore, so the offset is not tilted and the glint sits at the upper
            // left of both eyes.
            c.DrawCircle(x - 2, 40, 2.5f, shine);
        }
    }

    private static void LedEyes(SKCanvas c)
    {
        using var glow = Blurred(new SKColor(80, 240, 255, 220), 3);
        using var eye = Fill(Hex("#B5FCFF"));
        foreach (var x in new[] { 35f, 61f })
        {
            // The blurred disc is wider than the eye drawn over it, 7 against 4.5, so a lit ring
            // stays visible.
            c.DrawCircle(x, 44, 7, glow);
            c.DrawCircle(x, 44, 4.5f, eye);
        }
    }

    private static void Triangles(SKCanvas c) => Path(c, "M28 48 L35 36 L42 48 Z M54 48 L61 36 L68 48 Z", Hex("#5A2A00"));

    private static void Smile(SKCanvas c) => Path(c, "M33 60 C40 70 56 70 63 60", Ink, 4);

    private static void Smirk(SKCanvas c) => Path(c, "M36 64 C46 68 56 66 64 58", Ink, 4);

    private static void Frown(SKCanvas c) => Path(c, "M35 68 C42 60 54 60 61 68", Ink, 4);

    private static void Flat(SKCanvas c) => Path(c, "M37 65 L59 65", Ink, 4);

    private static void Wavy(SKCanvas c) => Path(c, "M32 66 C36 60 40 60 44 66 C48 72 52 72 56 66 C60 60 64 60 66 64", Ink, 3.5f);

    /// <summary>
    /// r is the vertical radius and the width follows at 0.8. With r = 9 the mouth is 7.2 by 9 in
    /// radii and spans y 57 to 75; a small value such as 4 gives the sleeper's mouth.
    /// </summary>
    private static void Oh(SKCanvas c, float r)
    {
        using var ink = Fill(Hex("#6B2A10"));
        c.DrawOval(48, 66, r * 0.8f, r, ink);
    }

    private static void Laugh(SKCanvas c)
    {
        // The dark mouth goes first, then the teeth along its upper edge and the tongue near the
        // bottom, both lying inside it.
        Path(c, "M28 56 L68 56 C68 72 58 80 48 80 C38 80 28 72 28 56 Z", Hex("#6B2A10"));
        Path(c, "M31 57 L65 57 L64 62 L32 62 Z", SKColors.White);
        Path(c, "M38 74 C44 70 52 70 58 74 C54 78 42 78 38 74 Z", Hex("#FF6F7F"));
    }

    private static void Grin(SKCanvas c)
    {
        Path(c, "M30 58 L66 58 C64 70 56 74 48 74 C40 74 32 70 30 58 Z", SKColors.White);
        // Repeats the outline of the white fill and adds three tooth lines, so one stroke draws
        // them all at one width. If the mouth's shape changes, both strings must change.
        using var edge = SKPath.ParseSvgPathData("M30 58 L66 58 C64 70 56 74 48 74 C40 74 32 70 30 58 Z M39 59 L39 72 M48 59 L48 74 M57 59 L57 72");
        using var paint = Stroke(Ink, 2.5f);
        c.DrawPath(edge, paint);
    }

    private static void Grimace(SKCanvas c)
    {
        using var teeth = RoundRect(30, 58, 36, 14, 6);
        using var white = Fill(SKColors.White);
        using var edge = Stroke(Ink, 2.5f);
        c.DrawPath(teeth, white);
        c.DrawPath(teeth, edge);
        // The upright lines at 39, 48 and 57 cut the 36 wide box into quarters, and the level one
        // at 65 halves its height.
        Path(c, "M30 65 L66 65 M39 58 L39 72 M48 58 L48 72 M57 58 L57 72", Ink, 2f);
    }

    private static void TongueOut(SKCanvas c)
    {
        // The same curve as Smile; the tongue is painted afterwards and covers part of its right
        // side.
        Path(c, "M33 60 C40 70 56 70 63 60", Ink, 4);
        Path(c, "M46 66 L60 64 C62 72 58 78 53 78 C48 78 46 72 46 66 Z", Tongue);
        Path(c, "M53 68 L54 74", Hex("#D84A5C"), 1.5f);
    }

    private static void Kiss(SKCanvas c) => Path(c, "M44 58 C52 58 52 64 46 65 C52 66 52 72 44 72", Ink, 3.5f);

    private static void CatMouth(SKCanvas c)
    {
        Path(c, "M44 56 L52 56 L48 60 Z", Hex("#FF6F91"));
        // The line starts at (48, 60), the lowest point of the nose triangle, so the two must move
        // together.
        Path(c, "M48 60 L48 63 M38 64 C42 69 48 67 48 63 C48 67 54 69 58 64", Ink, 3);
    }

    private static void Cheeks(SKCanvas c)
    {
        using var blush = Blurred(new SKColor(255, 100, 120, 110), 2.5f);
        c.DrawOval(25, 58, 7, 4.5f, blush);
        c.DrawOval(71, 58, 7, 4.5f, blush);
    }

    private static void Tears(SKCanvas c, bool streaming)
    {
        // Streaming tears are bands that start at y 48, just under the eyes, and are slightly
        // see-through so the face shows. Otherwise two solid drops hang at the sides of the face,
        // at x 18 and 78.
        if (streaming)
        {
            Path(c, "M28 48 C26 58 26 70 28 80 L36 80 C36 68 36 58 38 48 Z M58 48 C60 58 60 68 60 80 L68 80 C70 70 70 58 68 48 Z", Alpha(Tear, 0.85f));
            return;
        }

        Path(c, "M18 44 C14 52 14 56 18 58 C22 56 22 52 18 44 Z M78 44 C74 52 74 56 78 58 C82 56 82 52 78 44 Z", Tear);
    }

    private static void Sweat(SKCanvas c)
    {
        Path(c, "M74 20 C68 30 68 36 74 38 C80 36 80 30 74 20 Z", Tear);
        Path(c, "M72 30 C71 33 72 35 74 35", new SKColor(255, 255, 255, 200), 1.5f);
    }

    private static void Snore(SKCanvas c) => Path(c, "M64 12 L76 12 L64 24 L76 24 M78 26 L86 26 L78 34 L86 34", Hex("#E8EEFF"), 2.5f);

    /// <summary>
    /// Static fields are set in textual order, so these are filled in after Faces. That works
    /// because the lambdas in Faces read them only when they run; using one directly in that
    /// initialiser would give a default colour.
    /// </summary>
    private static readonly SKColor Ginger = Hex("#FFA53B");
    private static readonly SKColor Grey = Hex("#AEB7C6");
    private static readonly SKColor Cream = Hex("#F6E3C4");

    /// <summary>
    /// An overload because a default parameter value must be a compile-time constant, which a
    /// static field is not.
    /// </summary>
    private static void Cat(SKCanvas c) => Cat(c, Ginger);

    private static void Cat(SKCanvas c, SKColor fur)
    {
        // Ears are drawn before Face, which hides their bases, and whiskers after it so they lie
        // over the fur.
        Path(c, "M14 40 L16 6 L40 20 Z M82 40 L80 6 L56 20 Z", Shade(fur, -0.1f));
        Path(c, "M20 30 L21 14 L33 21 Z M76 30 L75 14 L63 21 Z", Hex("#FFB3C1"));
        Face(c, fur);
        // Whisker colour follows the fur's brightness, the sum of red, green and blue. Cream adds
        // up to 669 and gets darkened fur colour, since white would hardly show; Grey at 555 and
        // Ginger at 479 get near-white.
        Whiskers(c, fur.Red + fur.Green + fur.Blue > 600 ? Shade(fur, -0.45f) : new SKColor(255, 255, 255, 230));
    }

    /// <summary>
    /// Call it before Face: the horn bases lie inside the head's disc and show if they are drawn on
    /// top.
    /// </summary>
    private static void Horns(SKCanvas c) => Path(c, "M18 30 C12 20 12 10 16 4 C20 14 28 20 34 20 Z M78 30 C84 20 84 10 80 4 C76 14 68 20 62 20 Z", Hex("#E8E0F5"));

    /// <summary>
    /// Stands in for Face as a base, with its own shadow, gradient and gloss. The body is placed so
    /// that the usual eye and mouth positions fall inside it.
    /// </summary>
    private static void Ghost(SKCanvas c)
    {
        using var body = SKPath.ParseSvgPathData("M14 86 L14 46 C14 24 30 10 48 10 C66 10 82 24 82 46 L82 86 L72 78 L62 88 L48 78 L34 88 L24 78 Z");
        Shadow(c, body, 2, 2.5f, 0.3f);
        using var fill = Vertical(10, 88, SKColors.White, Hex("#CBD5EE"));
        c.DrawPath(body, fill);
        Gloss(c);
    }

    private static void RobotHead(SKCanvas c)
    {
        // Drawn before the head.
        Path(c, "M48 14 L48 4", Hex("#9AA7C0"), 3f);
        using (var bulb = Fill(Hex("#FF4D6D")))
        {
            c.DrawCircle(48, 5, 4, bulb);
        }

        using var head = RoundRect(12, 14, 72, 74, 16);
        Shadow(c, head, 2, 2.5f, 0.35f);
        using var fill = Vertical(14, 88, Hex("#E3E9F4"), Hex("#9AA7C0"));
        c.DrawPath(head, fill);
        // Spans y 32 to 56, so its middle is y 44, the height at which LedEyes draws its lights.
        // Moving the visor means moving the LED parts too.
        using var visor = RoundRect(20, 32, 56, 24, 10);
        using var dark = Fill(Hex("#1B2340"));
        c.DrawPath(visor, dark);
    }

    private static void Pumpkin(SKCanvas c)
    {
        Path(c, "M46 14 C46 8 50 4 56 4", Hex("#3F8A2E"), 4f);
        // The two side lobes come first and the middle one last, so it overlaps both and the
        // pumpkin reads as ribbed.
        foreach (var (x, rx) in new[] { (26f, 22f), (70f, 22f), (48f, 26f) })
        {
            using var lobe = Vertical(12, 90, Hex("#FFA347"), Hex("#E06A00"));
            using var edge = Stroke(Hex("#B85400"), 1.5f);
            c.DrawOval(x, 52, rx, 38, lobe);
            c.DrawOval(x, 52, rx, 38, edge);
        }

        Gloss(c);
    }

    /// <summary>
    /// Call it after Face, because the ring is centred on y 10, the top of the head, and its lower
    /// half passes in front. A wide blurred stroke lies under the thin sharp one.
    /// </summary>
    private static void Halo(SKCanvas c)
    {
        using var glow = Stroke(new SKColor(255, 240, 150, 160), 7f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        c.DrawOval(48, 10, 24, 6, glow);
        using var ring = Stroke(Hex("#FFE066"), 3.5f);
        c.DrawOval(48, 10, 24, 6, ring);
    }

    private static void PartyHat(SKCanvas c)
    {
        Path(c, "M54 20 L76 6 L84 34 Z", Hex("#4D96FF"));
        Path(c, "M61 16 L79 15 M67 10 L82 27", Hex("#FFE066"), 3f);
        using var pom = Fill(Hex("#FF5C7A"));
        // Centred on the hat's tip at (76, 6), so it covers the point and the end of the outline.
        c.DrawCircle(76, 6, 5, pom);
    }

    /// <summary>
    /// Goes on after the face: the base at y 20 lies 10 below the top of the head, which makes the
    /// crown look worn.
    /// </summary>
    private static void CrownOn(SKCanvas c)
    {
        using var crown = Rounded(Polygon(
            new SKPoint(28, 20), new SKPoint(24, 2), new SKPoint(37, 12), new SKPoint(48, 0),
            new SKPoint(59, 12), new SKPoint(72, 2), new SKPoint(68, 20)), 1.5f);
        using var gold = Vertical(0, 20, Hex("#FFE98C"), Hex("#F2A900"));
        using var edge = Stroke(Hex("#8A5600"), 1.5f);
        c.DrawPath(crown, gold);
        c.DrawPath(crown, edge);
    }

    /// <summary>
    /// The four lines mirror each other about x 48 and run out to x 8 and 88, the head's widest
    /// points. Rabbit and Mouse use them as well as Cat.
    /// </summary>
    private static void Whiskers(SKCanvas c, SKColor colour) =>
        Path(c, "M26 58 L8 54 M26 64 L8 66 M70 58 L88 54 M70 64 L88 66", colour, 2f);

    private static void LedHappy(SKCanvas c)
    {
        using var glow = Blurred(new SKColor(80, 240, 255, 200), 2.5f);
        using var glowPath = SKPath.ParseSvgPathData("M28 48 C31 38 39 38 42 48 M54 48 C57 38 65 38 68 48");
        // The blurred paint is switched to a stroke 6 wide so that the glow follows the arcs; a
        // fill would flood the area under them. The sharp line below uses the same path and must
        // be kept in step.
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 6;
        c.DrawPath(glowPath, glow);
        Path(c, "M28 48 C31 38 39 38 42 48 M54 48 C57 38 65 38 68 48", Hex("#B5FCFF"), 3.5f);
    }

    private static void LedSmile(SKCanvas c)
    {
        using var grille = RoundRect(30, 64, 36, 12, 4);
        using var dark = Fill(Hex("#1B2340"));
        c.DrawPath(grille, dark);
        // The lit mouth is drawn on the dark panel and stays within its edges, x 30 to 66.
        Path(c, "M34 68 C40 74 56 74 62 68", Hex("#B5FCFF"), 3f);
    }

    /// <summary>
    /// Complete on its own, with eye holes, nose and teeth, so its entry in Faces adds no other
    /// part.
    /// </summary>
    private static void Skull(SKCanvas c)
    {
        using var head = SKPath.ParseSvgPathData("M48 10 C70 10 84 26 84 46 C84 58 78 64 72 68 L72 82 C72 86 68 88 64 88 L32 88 C28 88 24 86 24 82 L24 68 C18 64 12 58 12 46 C12 26 26 10 48 10 Z");
        Shadow(c, head, 2, 2.5f, 0.35f);
        using (var bone = Vertical(10, 88, Hex("#FFFFFF"), Hex("#C9CED8")))
        {
            c.DrawPath(head, bone);
        }

        using var rim = Stroke(Hex("#8C93A3"), 2f);
        c.DrawPath(head, rim);
        using var hole = Fill(Hex("#2A2233"));
        c.DrawOval(34, 48, 10, 11, hole);
        c.DrawOval(62, 48, 10, 11, hole);
        Path(c, "M48 58 L43 68 L53 68 Z", Hex("#2A2233"));
        // The outer two lines stop at y 86 and not 88 because the jaw's corners curve in there.
        Path(c, "M36 74 L36 86 M44 74 L44 88 M52 74 L52 88 M60 74 L60 86", Hex("#8C93A3"), 2.5f);
    }

    private static void Zombie(SKCanvas c)
    {
        using var white = Fill(SKColors.White);
        using var ink = Fill(Ink);
        c.DrawCircle(35, 44, 8, white);
        // The pupil is 1 off the eye's centre both ways, which gives a vacant stare beside the
        // crossed-out right eye.
        c.DrawCircle(36, 45, 3.5f, ink);
        Path(c, "M55 38 L67 50 M67 38 L55 50", Ink, 3.5f);
        Path(c, "M34 68 C40 62 46 70 52 64 C56 60 60 66 64 64", Ink, 3.5f);
        Path(c, "M66 18 L78 30 M68 26 L74 20 M72 30 L78 24", Hex("#5A3A5A"), 2.5f);
    }

    private static void NerdGlasses(SKCanvas c)
    {
        using var ink = Fill(Ink);
        c.DrawCircle(35, 45, 4.5f, ink);
        c.DrawCircle(61, 45, 4.5f, ink);
        using var lens = Fill(new SKColor(255, 255, 255, 90));
        using var frame = Stroke(Hex("#1A1A24"), 4f);
        // The pupils are already down when the see-through lenses go over them, and the frame
        // comes last in each pass.
        foreach (var x in new[] { 35f, 61f })
        {
            c.DrawCircle(x, 45, 11, lens);
            c.DrawCircle(x, 45, 11, frame);
        }

        // The bridge runs from x 46 to 50, the inner edges of the two lenses (35 + 11 and 61 -
        // 11), and the arms start at their outer edges, 24 and 72. A new lens radius needs new
        // numbers here.
        Path(c, "M46 44 C47 41 49 41 50 44 M24 43 L12 40 M72 43 L84 40", Hex("#1A1A24"), 3.5f);
    }

    private static void BuckTeeth(SKCanvas c)
    {
        Path(c, "M34 62 C40 70 56 70 62 62", Ink, 4);
        // Covers the middle of the smile line, so it has to be drawn after it.
        using var teeth = RoundRect(42, 64, 12, 10, 2);
        using var white = Fill(SKColors.White);
        using var edge = Stroke(Ink, 1.8f);
        c.DrawPath(teeth, white);
        c.DrawPath(teeth, edge);
        Path(c, "M48 64 L48 74", Ink, 1.5f);
    }

    private static void CowboyHat(SKCanvas c)
    {
        using var brim = SKPath.ParseSvgPathData("M6 24 C16 32 80 32 90 24 C86 18 78 20 72 22 L24 22 C18 20 10 18 6 24 Z");
        using var crown = SKPath.ParseSvgPathData("M26 24 C24 12 30 2 40 4 C44 5 46 8 48 8 C50 8 52 5 56 4 C66 2 72 12 70 24 Z");
        // One gradient over y 2 to 32 paints both parts, so the shade runs on from crown to brim.
        using var leather = Vertical(2, 32, Hex("#B7793B"), Hex("#7A4A1E"));
        Shadow(c, brim, 2, 2, 0.3f);
        // The crown goes under the brim, which hides its open base, and the band is drawn last,
        // just above the brim.
        c.DrawPath(crown, leather);
        c.DrawPath(brim, leather);
        Path(c, "M27 20 L69 20", Hex("#3E2410"), 4f);
    }

    private static void Icicles(SKCanvas c)
    {
        Path(c, "M24 22 L28 34 L32 21 Z M40 14 L44 28 L48 13 Z M56 13 L60 26 L64 15 Z M70 20 L72 30 L76 24 Z", new SKColor(240, 250, 255, 235));
        // Four strokes cross at (85, 58) to make a snowflake beside the face.
        Path(c, "M80 58 L90 58 M85 53 L85 63 M81.5 54.5 L88.5 61.5 M88.5 54.5 L81.5 61.5", SKColors.White, 2f);
    }

    private static void Zipper(SKCanvas c)
    {
        Path(c, "M32 64 L64 64", Hex("#6B7080"), 5f);
        Path(c, "M35 60 L35 68 M41 60 L41 68 M47 60 L47 68 M53 60 L53 68 M59 60 L59 68", Hex("#C9CED8"), 2f);
        // Covers the right end of the zip line, which stops at x 64, so the slider looks attached
        // to it.
        using var pull = RoundRect(62, 60, 8, 14, 3);
        using var metal = Fill(Hex("#C9CED8"));
        using var edge = Stroke(Hex("#6B7080"), 1.5f);
        c.DrawPath(pull, metal);
        c.DrawPath(pull, edge);
    }

    private static void UpsideDown(SKCanvas c)
    {
        // The head is painted before the turn, so its light and shadow fall as on the other faces.
        // Only the features turn about the disc's centre: the eye at (35, 44) lands on (61, 56).
        Face(c, Sunny);
        c.Save();
        c.RotateDegrees(180, Cx, Cy);
        Dots(c);
        Smile(c);
        c.Restore();
    }

    /// <summary>
    /// Call it before Face: the stalks start at y 16, inside the head's disc, and the head then
    /// hides their lower ends.
    /// </summary>
    private static void Antennae(SKCanvas c)
    {
        Path(c, "M38 16 C36 10 30 6 26 5 M58 16 C60 10 66 6 70 5", Hex("#2E8FA8"), 3f);
        using var tip = Fill(Hex("#FFE066"));
        c.DrawCircle(26, 4, 4, tip);
        c.DrawCircle(70, 4, 4, tip);
    }
}
