using System.Numerics;
using Raylib_cs;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>
/// Filled and stroked paths drawn as quads in the current transform, each edge softened by a
/// one-pixel alpha fringe so shapes look smooth without multisampling (screenshots, render textures).
/// Points are in the object's own space; <c>fringe</c> is one window pixel in that space.
/// </summary>
internal sealed class Geometry
{
    private readonly List<Vector2> normals = [];

    public static void RoundedRectangle(List<Vector2> path, float x, float y, float w, float h, float radius, float pixel)
    {
        path.Clear();
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        if (radius * (1 / pixel) < 0.75f)
        {
            Rectangle(path, x, y, w, h);
            return;
        }

        var segments = Segments(radius, pixel, MathF.PI / 2, minimum: 2);
        Corner(path, x + w - radius, y + radius, radius, -MathF.PI / 2, segments);
        Corner(path, x + w - radius, y + h - radius, radius, 0, segments);
        Corner(path, x + radius, y + h - radius, radius, MathF.PI / 2, segments);
        Corner(path, x + radius, y + radius, radius, MathF.PI, segments);
    }

    public static void Rectangle(List<Vector2> path, float x, float y, float w, float h)
    {
        path.Clear();
        path.Add(new(x, y));
        path.Add(new(x + w, y));
        path.Add(new(x + w, y + h));
        path.Add(new(x, y + h));
    }

    public static void Ellipse(List<Vector2> path, Vector2 centre, float rx, float ry, float pixel)
    {
        path.Clear();
        var segments = Segments(MathF.Max(rx, ry), pixel, 2 * MathF.PI);
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2 * MathF.PI / segments;
            path.Add(centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    /// <summary>Fills a closed path (convex, or star-shaped around its centroid).</summary>
    public void Fill(List<Vector2> path, Paint paint, float pixel)
    {
        RemoveRepeats(path);
        var n = path.Count;
        if (n < 3 || !paint.IsVisible)
        {
            return;
        }

        ComputeNormals(path);
        var centre = Vector2.Zero;
        foreach (var p in path)
        {
            centre += p;
        }

        centre /= n;
        var half = pixel * 0.5f;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Begin(Rlgl.GetTextureIdDefault());

        // Interior: a fan around the centre, two slices per quad.
        var centreColor = paint.At(centre.Y);
        for (var i = 0; i < n; i += 2)
        {
            var a = path[i] - (normals[i] * half);
            var b = path[(i + 1) % n] - (normals[(i + 1) % n] * half);
            var c = path[(i + 2) % n] - (normals[(i + 2) % n] * half);
            Vertex(centre, centreColor);
            Vertex(a, paint.At(a.Y));
            Vertex(b, paint.At(b.Y));
            Vertex(i + 1 < n ? c : b, paint.At(c.Y));
        }

        // Edge: a one-pixel band fading out.
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var ci = paint.At(path[i].Y);
            var cj = paint.At(path[j].Y);
            Vertex(path[i] - (normals[i] * half), ci);
            Vertex(path[i] + (normals[i] * half), Clear(ci));
            Vertex(path[j] + (normals[j] * half), Clear(cj));
            Vertex(path[j] - (normals[j] * half), cj);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A band of <paramref name="width"/> just inside the path's edge (outlines, focus rings).</summary>
    public void Stroke(List<Vector2> path, float width, Color color, float pixel)
    {
        RemoveRepeats(path);
        var n = path.Count;
        if (n < 2 || width <= 0 || color.A == 0)
        {
            return;
        }

        ComputeNormals(path);
        var half = pixel * 0.5f;
        width = MathF.Max(width, pixel);
        Rlgl.CheckRenderBatchLimit(n * 12);
        Begin(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            // Four offsets across the band: soft outer edge, solid body, soft inner edge.
            Band(path[i], path[j], normals[i], normals[j], half, -half, Clear(color), color);
            Band(path[i], path[j], normals[i], normals[j], -half, -width + half, color, color);
            Band(path[i], path[j], normals[i], normals[j], -width + half, -width - half, color, Clear(color));
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A ring around <paramref name="centre"/>, <paramref name="fill"/> of it drawn clockwise from the top.</summary>
    public static void Ring(Vector2 centre, float rx, float ry, float thickness, float fill, Paint paint, float pixel)
    {
        fill = Math.Clamp(fill, 0, 1);
        if (fill <= 0 || thickness <= 0 || !paint.IsVisible)
        {
            return;
        }

        thickness = MathF.Min(thickness, MathF.Min(rx, ry));
        var sweep = fill * 2 * MathF.PI;
        var segments = Segments(MathF.Max(rx, ry), pixel, sweep);
        var half = pixel * 0.5f;
        float[] offsets = [half, -half, -thickness + half, -thickness - half];
        Rlgl.CheckRenderBatchLimit(segments * 12);
        Begin(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < segments; i++)
        {
            var a0 = (-MathF.PI / 2) + (sweep * i / segments);
            var a1 = (-MathF.PI / 2) + (sweep * (i + 1) / segments);
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            for (var band = 0; band < 3; band++)
            {
                var o0 = offsets[band];
                var o1 = offsets[band + 1];
                var p00 = centre + (d0 * new Vector2(rx + o0, ry + o0));
                var p01 = centre + (d1 * new Vector2(rx + o0, ry + o0));
                var p10 = centre + (d0 * new Vector2(rx + o1, ry + o1));
                var p11 = centre + (d1 * new Vector2(rx + o1, ry + o1));
                var clearOuter = band == 0;
                var clearInner = band == 2;
                var c00 = paint.At(p00.Y);
                var c01 = paint.At(p01.Y);
                var c10 = paint.At(p10.Y);
                var c11 = paint.At(p11.Y);
                if (clearOuter)
                {
                    c00 = Clear(c00);
                    c01 = Clear(c01);
                }

                if (clearInner)
                {
                    c10 = Clear(c10);
                    c11 = Clear(c11);
                }

                Vertex(p00, c00);
                Vertex(p10, c10);
                Vertex(p11, c11);
                Vertex(p01, c01);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A texture clipped to an ellipse with a soft edge (round avatars).</summary>
    public static void TexturedEllipse(Texture2D texture, Vector2 centre, float rx, float ry, Rectangle source, Color tint, float pixel)
    {
        var segments = Segments(MathF.Max(rx, ry), pixel, 2 * MathF.PI);
        var half = pixel * 0.5f;
        Rlgl.CheckRenderBatchLimit(segments * 8);
        Begin(texture.Id);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * 2 * MathF.PI / segments;
            var a1 = (i + 1) * 2 * MathF.PI / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var in0 = d0 * new Vector2(rx - half, ry - half);
            var in1 = d1 * new Vector2(rx - half, ry - half);
            var out0 = d0 * new Vector2(rx + half, ry + half);
            var out1 = d1 * new Vector2(rx + half, ry + half);
            TexVertex(texture, source, centre, Vector2.Zero, rx, ry, tint);
            TexVertex(texture, source, centre, in0, rx, ry, tint);
            TexVertex(texture, source, centre, in1, rx, ry, tint);
            TexVertex(texture, source, centre, in1, rx, ry, tint);
            TexVertex(texture, source, centre, in0, rx, ry, tint);
            TexVertex(texture, source, centre, out0, rx, ry, Clear(tint));
            TexVertex(texture, source, centre, out1, rx, ry, Clear(tint));
            TexVertex(texture, source, centre, in1, rx, ry, tint);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexVertex(Texture2D texture, Rectangle source, Vector2 centre, Vector2 offset, float rx, float ry, Color color)
    {
        var u = (source.X + (source.Width * (0.5f + (offset.X / (2 * rx))))) / texture.Width;
        var v = (source.Y + (source.Height * (0.5f + (offset.Y / (2 * ry))))) / texture.Height;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(Math.Clamp(u, 0, 1), Math.Clamp(v, 0, 1));
        Rlgl.Vertex2f(centre.X + offset.X, centre.Y + offset.Y);
    }

    private static void Band(Vector2 pi, Vector2 pj, Vector2 ni, Vector2 nj, float from, float to, Color fromColor, Color toColor)
    {
        var a = pi + (ni * from);
        var b = pj + (nj * from);
        var c = pj + (nj * to);
        var d = pi + (ni * to);
        Vertex(a, fromColor);
        Vertex(b, fromColor);
        Vertex(c, toColor);
        Vertex(d, toColor);
    }

    /// <summary>Segments for an arc so that it strays less than a third of a window pixel from the true curve.</summary>
    private static int Segments(float radius, float pixel, float sweep, int minimum = 8)
    {
        var r = MathF.Max(radius / pixel, 1);
        var step = 2 * MathF.Acos(MathF.Max(1 - (0.33f / r), -1));
        return Math.Clamp((int)MathF.Ceiling(sweep / MathF.Max(step, 1e-3f)), minimum, 256);
    }

    private static void Corner(List<Vector2> path, float cx, float cy, float radius, float start, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var a = start + (MathF.PI / 2 * i / segments);
            path.Add(new Vector2(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius)));
        }
    }

    /// <summary>
    /// Starts quads (triangles are quads whose last corner repeats) like raylib's own drawing, so texts and
    /// pictures that follow keep their textures; the texture is set after the mode, which a change of mode resets.
    /// </summary>
    private static void Begin(uint textureId)
    {
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(textureId);
    }

    /// <summary>Drops corners that repeat the one before (a pill's arcs meet in one point), which would bend the soft edge.</summary>
    private static void RemoveRepeats(List<Vector2> path)
    {
        for (var i = path.Count - 1; i > 0 && path.Count > 3; i--)
        {
            if (Vector2.DistanceSquared(path[i], path[i - 1]) < 1e-4f)
            {
                path.RemoveAt(i);
            }
        }

        if (path.Count > 3 && Vector2.DistanceSquared(path[0], path[^1]) < 1e-4f)
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    private static Color Clear(Color c) => new(c.R, c.G, c.B, (byte)0);

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Outward miter normals of a closed path, whichever way it winds.</summary>
    private void ComputeNormals(List<Vector2> path)
    {
        var n = path.Count;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % n];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        // In y-down space a positive area means the path runs clockwise on screen.
        var sign = area >= 0 ? 1f : -1f;
        normals.Clear();
        for (var i = 0; i < n; i++)
        {
            var prev = path[(i + n - 1) % n];
            var cur = path[i];
            var next = path[(i + 1) % n];
            var e0 = EdgeNormal(prev, cur, sign);
            var e1 = EdgeNormal(cur, next, sign);
            var m = (e0 + e1) * 0.5f;
            var lengthSquared = m.LengthSquared();
            if (lengthSquared < 1e-6f)
            {
                normals.Add(e1);
                continue;
            }

            // Scale so the offset edge stays parallel; capped so sharp tips do not spike.
            normals.Add(m * MathF.Min(1f / lengthSquared, 4f));
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-6f)
        {
            return Vector2.Zero;
        }

        return new Vector2(d.Y, -d.X) / length * sign;
    }
}
