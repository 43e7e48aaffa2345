using System.Numerics;
using System.Runtime.InteropServices;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Time;
using Kavarix.Engine.Widgets;
using Kavarix.Tests.Shared;
using StbImageSharp;

namespace Kavarix.Engine.Raylib.Tests;

/// <summary>What the window host draws, read back from a screenshot of a real window on a virtual display.</summary>
public sealed class DrawingTests
{
    private static readonly Rgba Red = new(255, 0, 0);
    private static readonly Rgba Green = new(0, 255, 0);
    private static readonly Rgba Blue = new(0, 0, 255);

    [SkippableFact]
    public void Shapes_pictures_clipping_and_text_land_where_the_tree_says()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);
        Skip.If(xvfb is null, "Xvfb is not on PATH (apt-get install xvfb); this test needs a display server to open the window.");

        using var display = VirtualDisplay.Start(xvfb);
        // The window library reads the process environment itself, which Environment.SetEnvironmentVariable leaves alone.
        Assert.Equal(0, NativeEnvironment.setenv("DISPLAY", display.Name, 1));
        var file = Path.Combine(Path.GetTempPath(), $"kavarix-drawing-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new RaylibHost())
            {
                var loop = new GameLoop(new RealTimeSource(), host.Platform);
                loop.Scenes.Register("Test", Build);
                loop.Scenes.LoadNow("Test");
                host.Run(loop, maxFrames: 3, finalScreenshot: file);
            }

            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(int x, int y)
            {
                var i = ((y * image.Width) + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }

            // A quarter ring runs clockwise from the top: the upper right is drawn, the upper left is not.
            Assert.Equal((255, 0, 0), At(540 + 127, 400 - 127));
            Assert.Equal((0, 0, 0), At(540 - 127, 400 - 127));
            Assert.Equal((0, 0, 0), At(540 + 127, 400 + 127));

            // A round picture after a shape shows its own pixels inside the circle only.
            Assert.Equal((0, 255, 0), At(300, 1000));
            Assert.Equal((0, 0, 0), At(300 - 140, 1000 - 140));

            // A picture that keeps its 2:1 aspect fills the middle of its square box, not the top.
            Assert.Equal((0, 0, 255), At(780, 1000));
            Assert.Equal((0, 0, 0), At(780, 1000 - 150));

            // A clipping parent cuts its wide child at its own edges.
            Assert.Equal((255, 255, 255), At(300 + 80, 1500));
            Assert.Equal((0, 0, 0), At(300 + 150, 1500));

            // A rectangle turned a quarter is tall, not wide.
            Assert.Equal((255, 255, 255), At(780, 1500 + 100));
            Assert.Equal((0, 0, 0), At(780 + 100, 1500));

            // Text is drawn inside its box.
            var lit = 0;
            for (var y = 1750; y < 1850; y++)
            {
                for (var x = 340; x < 740; x++)
                {
                    lit += At(x, y).R > 128 ? 1 : 0;
                }
            }

            Assert.InRange(lit, 500, 30000);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void Build(GameObject root)
    {
        var background = root.CreateChild("Background");
        background.AnchorMin = Vector2.Zero;
        background.AnchorMax = Vector2.One;
        background.AddBehaviour<ShapeGraphic>().Color = Rgba.Black;

        var ring = Shape(root, "Ring", 540, 400, 400, 400, Red);
        ring.Kind = ShapeKind.Ring;
        ring.RingThickness = 40;
        ring.FillAmount = 0.25f;

        var round = Place(root.CreateChild("Round"), 300, 1000, 300, 300).AddBehaviour<PictureGraphic>();
        round.Picture = Solid(4, 4, Green);
        round.Circular = true;

        var wide = Place(root.CreateChild("Wide"), 780, 1000, 400, 400).AddBehaviour<PictureGraphic>();
        wide.Picture = Solid(2, 1, Blue);
        wide.PreserveAspect = true;

        var clip = Place(root.CreateChild("Clip"), 300, 1500, 200, 200);
        clip.ClipChildren = true;
        Shape(clip, "Bar", 0, 0, 600, 100, Rgba.White);

        var turned = Shape(root, "Turned", 780, 1500, 300, 60, Rgba.White);
        turned.GameObject.Rotation = 90;

        var text = Place(root.CreateChild("Text"), 540, 1800, 400, 100).AddBehaviour<TextGraphic>();
        text.Text = "₹ 2 700";
        text.FontSize = 64;
        text.Bold = true;
    }

    private static ShapeGraphic Shape(GameObject parent, string name, float x, float y, float w, float h, Rgba color)
    {
        var shape = Place(parent.CreateChild(name), x, y, w, h).AddBehaviour<ShapeGraphic>();
        shape.Color = color;
        return shape;
    }

    /// <summary>Places by centre in design pixels from the top left of the parent (the root fills the screen).</summary>
    private static GameObject Place(GameObject obj, float x, float y, float w, float h)
    {
        var parentSize = obj.Parent?.ResolvedSize ?? new Vector2(EngineDesign.Width, EngineDesign.Height);
        obj.Position = obj.Parent?.Parent is null ? new Vector2(x - (parentSize.X / 2), y - (parentSize.Y / 2)) : new Vector2(x, y);
        obj.Size = new Vector2(w, h);
        return obj;
    }

    private static Picture Solid(int w, int h, Rgba c)
    {
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
        }

        return Picture.FromPixels(w, h, pixels);
    }

    private static class NativeEnvironment
    {
        [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int setenv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);
    }
}
