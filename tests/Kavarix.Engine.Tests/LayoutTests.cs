/*
 * Checks where the layout pass puts objects on the screen and how opacity combines down the tree.
 * The tests build a small tree, run one frame so that the layout values are filled in, and then
 * map points from an object's own space to the screen through WorldMatrix. Expected positions are
 * fixed numbers; the chain test also compares the stored results with values computed live from
 * the same objects.
 */
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// Anchors (min x, min y, max x, max y), pivot, scale growth and rotation of a nested chain of five, and where
    /// the deepest rectangle's first and opposite corners land on the 1080 × 1920 screen. The first two rows
    /// work out by hand: centred, the deepest is 140 × 120 around (640, 890); stretched, each level adds its
    /// size to its parent's (1080 + 300 + 260 + 220 + 180 + 140 = 2180 wide) around the same centre.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, Vector2, Vector2> Chains => new()
    {
        { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, new(570, 830), new(710, 950) },
        { 0, 0, 1, 1, 0.5f, 0, 0, new(-450, -470), new(1730, 2250) },
        { 0, 0, 1, 0, 0, 1, 0, new(222.50f, -2127.62f), new(14528.75f, -1340.12f) },
        { 0.2f, 0.1f, 0.8f, 0.9f, 1, 0.75f, 30, new(-667.80f, -1537.11f), new(-4988.94f, 1960.61f) },
        { 1, 1, 1, 1, 0.25f, 1.5f, -45, new(1512.61f, 1765.08f), new(2244.96f, -475.37f) },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Layout_pass_places_every_object_where_the_live_transform_says(
        float minX, float minY, float maxX, float maxY, float pivot, float scaleExtra, float rotation, Vector2 firstCorner, Vector2 oppositeCorner)
    {
        var host = new HeadlessHost();
        GameObject? parent = null;
        var chain = new List<GameObject>();
        for (var depth = 0; depth < 5; depth++)
        {
            var obj = host.Loop.CreateObject($"N{depth}", parent);
            obj.AnchorMin = new Vector2(minX, minY);
            obj.AnchorMax = new Vector2(maxX, maxY);
            // The vertical pivot mirrors the horizontal one, so values other than 0.5 would reveal
            // swapped axes.
            obj.Pivot = new Vector2(pivot, 1 - pivot);
            // Over the five levels the offsets add up to (100, -70), which moves the screen centre
            // (540, 960) to the (640, 890) of the first two rows.
            obj.Position = new Vector2(10 * depth, -7 * depth);
            obj.Size = new Vector2(300 - (40 * depth), 200 - (20 * depth));
            // Growth runs from none at the root to the full amount at depth 4: 0.75 gives scales
            // 1, 1.1875, 1.375, 1.5625 and 1.75. The product is a float, so dividing by 4 does not
            // truncate.
            obj.Scale = new Vector2(1 + (scaleExtra * depth / 4));
            obj.Rotation = rotation * depth / 4;
            chain.Add(obj);
            parent = obj;
        }

        host.Frame();

        var deepest = chain[^1].LocalRect;
        AssertNear(firstCorner, Vector2.Transform(new Vector2(deepest.X, deepest.Y), chain[^1].WorldMatrix));
        AssertNear(oppositeCorner, Vector2.Transform(new Vector2(deepest.X + deepest.Width, deepest.Y + deepest.Height), chain[^1].WorldMatrix));
        foreach (var obj in chain)
        {
            // The fixed corners cover only the deepest object; this loop compares stored and live
            // size, position and matrix along the whole chain.
            AssertNear(obj.ResolvedSize, obj.LayoutSize);
            AssertNear(obj.WorldPosition, Vector2.Transform(Vector2.Zero, obj.WorldMatrix));
            var corner = new Vector2(obj.LocalRect.X, obj.LocalRect.Y);
            AssertNear(Vector2.Transform(corner, obj.ComputeWorldMatrix()), Vector2.Transform(corner, obj.WorldMatrix));
        }
    }

    [Fact]
    public void Stretched_child_fills_its_parent_and_centre_anchor_centres_it()
    {
        var host = new HeadlessHost();
        var panel = host.Loop.CreateObject("Panel");
        panel.Size = new Vector2(400, 200);
        panel.Position = new Vector2(100, 0);
        var fill = panel.CreateChild("Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.Size = new Vector2(-20, -20);
        host.Frame();

        // Stretched anchors take the parent's 400 × 200, and the negative size takes off 20 in
        // both directions.
        Assert.Equal(new Vector2(380, 180), fill.LayoutSize);
        AssertNear(new Vector2(640, 960), Vector2.Transform(Vector2.Zero, panel.WorldMatrix));
        // The panel's centre is (640, 960); half of 380 × 180 to the left and up gives (450, 870).
        AssertNear(new Vector2(450, 870), Vector2.Transform(new Vector2(fill.LayoutRect.X, fill.LayoutRect.Y), fill.WorldMatrix));
    }

    [Fact]
    public void Opacity_multiplies_down_the_tree()
    {
        var host = new HeadlessHost();
        var a = host.Loop.CreateObject("A");
        a.Opacity = 0.5f;
        var b = a.CreateChild("B");
        b.Opacity = 0.5f;
        host.Frame();
        Assert.Equal(0.25f, b.WorldOpacity, 5);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // The tolerance leaves room for expected corners written with two decimals and for float
        // error along five levels.
        Assert.True(Vector2.Distance(expected, actual) < 0.02f, $"expected {expected}, got {actual}");
    }
}
