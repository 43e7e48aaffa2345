using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Tests;

public class LayoutTests
{
    /// <summary>Anchors (min x, min y, max x, max y), pivot, position, size, scale and rotation of a nested chain.</summary>
    public static TheoryData<float, float, float, float, float, float, float> Chains => new()
    {
        { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0 },
        { 0, 0, 1, 1, 0.5f, 0, 0 },
        { 0, 0, 1, 0, 0, 1, 0 },
        { 0.2f, 0.1f, 0.8f, 0.9f, 1, 0.75f, 30 },
        { 1, 1, 1, 1, 0.25f, 1.5f, -45 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Layout_pass_places_every_object_where_the_live_transform_says(
        float minX, float minY, float maxX, float maxY, float pivot, float scaleExtra, float rotation)
    {
        var host = new HeadlessHost();
        GameObject? parent = null;
        var chain = new List<GameObject>();
        for (var depth = 0; depth < 5; depth++)
        {
            var obj = host.Loop.CreateObject($"N{depth}", parent);
            obj.AnchorMin = new Vector2(minX, minY);
            obj.AnchorMax = new Vector2(maxX, maxY);
            obj.Pivot = new Vector2(pivot, 1 - pivot);
            obj.Position = new Vector2(10 * depth, -7 * depth);
            obj.Size = new Vector2(300 - (40 * depth), 200 - (20 * depth));
            obj.Scale = new Vector2(1 + (scaleExtra * depth / 4));
            obj.Rotation = rotation * depth / 4;
            chain.Add(obj);
            parent = obj;
        }

        host.Frame();

        foreach (var obj in chain)
        {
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

        Assert.Equal(new Vector2(380, 180), fill.LayoutSize);
        AssertNear(new Vector2(640, 960), Vector2.Transform(Vector2.Zero, panel.WorldMatrix));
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
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
