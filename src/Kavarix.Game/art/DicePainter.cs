/*
 * Draws a die in two ways that share the Pips table and the Size canvas. Face paints a flat,
 * front-on face from rounded rectangles and circles. Rolling turns a frame number into a rotation
 * with Turn and passes it to Cube, which projects a 3D cube onto the canvas, using Hull for its
 * silhouette. Each frame depends on its number alone, so frames can be painted in any order.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>The die: six flat faces, a shadow, and tumbling frames of a shaded cube in flight.</summary>
internal static class DicePainter
{
    public const int Size = 128;
    private static readonly SKColor PipInk = Hex("#151D36");

    /// <summary>Pip centres per value on a −1..1 face grid.</summary>
    private static readonly Vector2[][] Pips =
    [
        [new(0, 0)],
        [new(-1, -1), new(1, 1)],
        [new(-1, -1), new(0, 0), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    ];

    /// <summary>
    /// Accepts 1 to 6, since value - 1 indexes Pips; other values throw IndexOutOfRangeException.
    /// </summary>
    public static Picture Face(int value) => Paint(Size, Size, $"dice-{value}", canvas =>
    {
        const float left = 10, top = 8, side = 108, radius = 26;

        // The die's lower edge shows as a darker lip, the face sits on it.
        using (var lip = Vertical(top + 40, top + side + 6, Hex("#C9D1E3"), Hex("#9AA5C0")))
        {
            // Shifted 6 px down, the lip ends at y 122 while the face ends at 116, leaving a 6 px
            // strip visible.
            using var path = RoundRect(left, top + 6, side, side, radius);
            canvas.DrawPath(path, lip);
        }

        using (var face = RoundRect(left, top, side, side, radius))
        using (var body = Vertical(top, top + side, SKColors.White, Hex("#E6EBF5")))
        {
            canvas.DrawPath(face, body);
        }

        using (var sheen = Stroke(new SKColor(255, 255, 255, 230), 3f))
        {
            using var path = RoundRect(left + 3, top + 3, side - 6, side - 6, radius - 3);
            canvas.DrawPath(path, sheen);
        }

        using (var edge = Stroke(new SKColor(140, 152, 185, 90), 1.5f))
        {
            // Inset by half the stroke width, so the line's outer side meets the face's edge
            // instead of spilling over it.
            using var path = RoundRect(left + 0.75f, top + 0.75f, side - 1.5f, side - 1.5f, radius);
            canvas.DrawPath(path, edge);
        }

        var cx = left + (side / 2);
        var cy = top + (side / 2);
        foreach (var p in Pips[value - 1])
        {
            // The face centre is (64, 62), so grid point (-1, -1) lands at (35, 33).
            var x = cx + (p.X * 29);
            var y = cy + (p.Y * 29);
            using (var rim = Fill(new SKColor(255, 255, 255, 255)))
            {
                // Slightly larger than the pip and offset down and right, so a thin light crescent
                // remains once the pip covers it.
                canvas.DrawCircle(x + 0.8f, y + 1.6f, 10.5f, rim);
            }

            using var pip = Radial(new SKPoint(x - 2, y - 3), 13, Hex("#3B4770"), PipInk);
            canvas.DrawCircle(x, y, 10f, pip);
        }
    });

    public static Picture Shadow() => Paint(Size, Size, "dice-shadow", canvas =>
    {
        using var paint = Blurred(new SKColor(0, 0, 0, 120), 7f);
        using var path = RoundRect(16, 20, 96, 96, 28);
        canvas.DrawPath(path, paint);
    });

    /// <summary>A frame of the tumble: a cube turned a little further each frame, with a faint trail.</summary>
    public static Picture Rolling(int frame) => Paint(Size, Size, $"dice-rolling-{frame}", canvas =>
    {
        // The trail: where the cube was a moment ago, faint and blurred.
        using (var trail = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(3f, 3f), Color = new SKColor(0, 0, 0, 70) })
        {
            // The layer collects the whole cube, then Restore blurs and fades it as one image.
            // Restore must come before the sharp cube is drawn, or that would be blurred too.
            canvas.SaveLayer(trail);
            Cube(canvas, Turn(frame - 0.35f), 1f);
            canvas.Restore();
        }

        Cube(canvas, Turn(frame), 1f);
    });

    /// <summary>
    /// Rotates about X, then Y, then Z, each at its own rate in radians per frame. Frame 2 gives
    /// 2.55, 2.2 and 0.95. Fractional and negative frames work too, as the trail needs at frame 0.
    /// </summary>
    private static Matrix4x4 Turn(float frame) =>
        Matrix4x4.CreateRotationX((0.45f + (frame * 1.05f)) % (MathF.PI * 2))
        * Matrix4x4.CreateRotationY(0.6f + (frame * 0.8f))
        * Matrix4x4.CreateRotationZ(0.25f + (frame * 0.35f));

    /// <summary>
    /// The projection is orthographic: x and y go straight to the canvas, and z only decides which
    /// faces show. Opacity must stay within 0 to 1 because it is scaled to a byte.
    /// </summary>
    private static void Cube(SKCanvas canvas, Matrix4x4 turn, float opacity)
    {
        // A corner lies 34 × √3, about 59 px, from the centre, so the cube fits the 64 px
        // half-canvas at any turn.
        const float half = 34f;
        var centre = new Vector2(Size / 2f, Size / 2f);
        // Points towards the light: up and left, since canvas y grows downward, and towards the
        // viewer on positive z.
        var light = Vector3.Normalize(new Vector3(-0.35f, -0.6f, 0.75f));

        // Opposite faces add up to seven.
        (Vector3 Normal, Vector3 U, Vector3 V, int Value)[] faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 6),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 3),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 4),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 2),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 5),
        ];

        // The silhouette in the edge colour with rounded corners; faces sit on it slightly inset, so the
        // cube reads as a die with rounded edges rather than a sharp box.
        var corners = new List<SKPoint>();
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var y in new[] { -1f, 1f })
            {
                foreach (var z in new[] { -1f, 1f })
                {
                    var p = Vector3.Transform(new Vector3(x, y, z) * half, turn);
                    corners.Add(new SKPoint(centre.X + p.X, centre.Y + p.Y));
                }
            }
        }

        using (var silhouette = Rounded(Polygon([.. Hull(corners)]), 12f))
        using (var edgeFill = Vertical(centre.Y - (half * 1.7f), centre.Y + (half * 1.7f), new SKColor(214, 220, 234, (byte)(255 * opacity)), new SKColor(150, 160, 186, (byte)(255 * opacity))))
        {
            canvas.DrawPath(silhouette, edgeFill);
        }

        foreach (var (normal, u, v, value) in faces)
        {
            var n = Vector3.TransformNormal(normal, turn);
            // Skips faces turned away or nearly edge-on. A cube is convex, so the remaining faces
            // do not overlap and need no depth sorting.
            if (n.Z <= 0.02f)
            {
                continue;
            }

            var du = Vector3.TransformNormal(u, turn) * half;
            var dv = Vector3.TransformNormal(v, turn) * half;
            var mid = n * half;
            // Maps face coordinates to the canvas: (0, 0) is the face's centre and (±1, ±1) its
            // corners.
            SKPoint Project(float a, float b)
            {
                var p = mid + (du * a) + (dv * b);
                return new SKPoint(centre.X + p.X, centre.Y + p.Y);
            }

            // Ranges from 0.7 for a face turned from the light to 1 for one facing it, so tone
            // runs from 178 to 255. The blue channel's extra 6 is capped because 261 would not fit
            // a byte.
            var brightness = 0.7f + (0.3f * Math.Max(0f, Vector3.Dot(n, light)));
            var tone = (byte)(255 * brightness);
            const float inset = 0.9f;
            using var quad = Polygon(Project(-inset, -inset), Project(inset, -inset), Project(inset, inset), Project(-inset, inset));
            using var corner = SKPathEffect.CreateCorner(9f);
            using (var fill = Fill(new SKColor(tone, tone, (byte)Math.Min(255, tone + 6), (byte)(255 * opacity))))
            {
                fill.PathEffect = corner;
                canvas.DrawPath(quad, fill);
            }


            var ink = Shade(PipInk, (1 - brightness) * -0.5f);
            using var pip = Fill(ink.WithAlpha((byte)(255 * opacity)));
            foreach (var p in Pips[value - 1])
            {
                var rim = new SKPoint[20];
                for (var i = 0; i < rim.Length; i++)
                {
                    var t = i * MathF.PI * 2 / rim.Length;
                    // Projecting a 20-sided outline squashes the pip with its face, which
                    // DrawCircle could not do. Pips reach 0.52 + 0.19 = 0.71, inside the 0.9
                    // inset.
                    rim[i] = Project((p.X * 0.52f) + (0.19f * MathF.Cos(t)), (p.Y * 0.52f) + (0.19f * MathF.Sin(t)));
                }

                using var dot = Polygon(rim);
                canvas.DrawPath(dot, pip);
            }
        }
    }

    /// <summary>Convex hull (monotone chain), counter-clockwise.</summary>
    private static List<SKPoint> Hull(List<SKPoint> points)
    {
        // The chain needs points ordered by x, then y.
        var sorted = points.OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        static float Cross(SKPoint o, SKPoint a, SKPoint b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
        var hull = new List<SKPoint>();
        foreach (var pass in new[] { sorted, Enumerable.Reverse(sorted).ToList() })
        {
            var start = hull.Count;
            foreach (var p in pass)
            {
                // Drops the last point while it makes a right turn or lies on a straight line. The
                // start bound keeps the second pass from removing points of the first.
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                {
                    hull.RemoveAt(hull.Count - 1);
                }

                hull.Add(p);
            }

            // Each pass ends on the point where the other begins, so it is removed to avoid a
            // duplicate. A unit square yields (0,0), (1,0), (1,1), (0,1).
            hull.RemoveAt(hull.Count - 1);
        }

        return hull;
    }
}
