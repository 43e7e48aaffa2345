using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kavarix.Engine;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Time;
using Kavarix.Engine.Widgets;

namespace Kavarix.Bench;

/// <summary>
/// One headless frame (input, behaviours, delayed calls, routines, tweens, layout) of a screen-sized tree
/// of 2,000 objects, against an empty loop's frame as the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int ObjectCount = 2000;

    private readonly ManualTimeSource emptyTime = new();
    private readonly ManualTimeSource treeTime = new();
    private GameLoop emptyLoop = null!;
    private GameLoop treeLoop = null!;
    private int pointerStep;

    [GlobalSetup]
    public void Setup()
    {
        emptyLoop = new GameLoop(emptyTime);
        emptyLoop.Tick();

        treeLoop = new GameLoop(treeTime);
        treeLoop.Scenes.Register("Bench", BuildTree);
        treeLoop.Scenes.LoadNow("Bench");
        treeLoop.Tick();
        if (treeLoop.DrawList.Count != ObjectCount)
        {
            throw new InvalidOperationException($"The tree has {treeLoop.DrawList.Count} objects, not {ObjectCount}.");
        }

        // Warm every path once (first frames, first routine steps) so the measured frames are steady ones.
        for (var i = 0; i < 120; i++)
        {
            treeTime.Advance(1.0 / 60);
            treeLoop.Tick();
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyLoopFrame()
    {
        emptyTime.Advance(1.0 / 60);
        emptyLoop.Tick();
    }

    [Benchmark]
    public void TreeFrame2000Objects()
    {
        treeTime.Advance(1.0 / 60);
        treeLoop.Tick();
    }

    /// <summary>The same frame in a window: the pointer moves over the screen, so hover is hit-tested every frame.</summary>
    [Benchmark]
    public void TreeFrame2000ObjectsPointerMoving()
    {
        pointerStep = (pointerStep + 1) % 100;
        treeLoop.Input.PointerPresent = true;
        treeLoop.Input.PointerPosition = new Vector2(100 + (pointerStep * 8), 300 + (pointerStep * 12));
        treeTime.Advance(1.0 / 60);
        treeLoop.Tick();
        treeLoop.Input.PointerPresent = false;
    }

    /// <summary>
    /// A menu-like screen: 44 cards of 4 sections of 5 rows (a shape and a label each), a scroll list,
    /// 300 animated behaviours, 60 routines and 40 repeating delayed calls.
    /// </summary>
    private static void BuildTree(GameObject root)
    {
        var made = 1;
        var behaviours = 0;
        var list = root.CreateChild("List");
        list.Size = new Vector2(1000, 1700);
        list.AddBehaviour<ShapeGraphic>().Kind = ShapeKind.RoundedRectangle;
        var scroll = list.AddBehaviour<ScrollList>();
        made += 2;
        for (var c = 0; c < 44; c++)
        {
            var card = scroll.Content.CreateChild($"Card{c}");
            card.Size = new Vector2(960, 400);
            card.AddBehaviour<ShapeGraphic>().Color = Rgba.Hex("#203040");
            made++;
            for (var s = 0; s < 4; s++)
            {
                var section = card.CreateChild($"Section{s}");
                section.AnchorMin = new Vector2(0, s / 4f);
                section.AnchorMax = new Vector2(1, (s + 1) / 4f);
                section.AddBehaviour<ShapeGraphic>().Kind = ShapeKind.RoundedRectangle;
                made++;
                for (var r = 0; r < 5; r++)
                {
                    var row = section.CreateChild($"Row{r}");
                    row.AnchorMin = new Vector2(r / 5f, 0);
                    row.AnchorMax = new Vector2((r + 1) / 5f, 1);
                    row.Size = new Vector2(-8, -8);
                    row.AddBehaviour<ShapeGraphic>().Kind = ShapeKind.Ellipse;
                    var label = row.CreateChild("Label");
                    label.AnchorMin = Vector2.Zero;
                    label.AnchorMax = Vector2.One;
                    label.AddBehaviour<TextGraphic>().Text = $"{c}.{s}.{r}";
                    made += 2;
                    if (behaviours < 300)
                    {
                        row.AddBehaviour<Spinner>();
                        behaviours++;
                    }

                    if (behaviours is > 0 and <= 60 && r == 0)
                    {
                        var pulse = label.AddBehaviour<Pulse>();
                        pulse.StartRoutine(pulse.Run());
                    }

                    if (c < 40 && s == 0 && r == 1)
                    {
                        var counter = label.AddBehaviour<Counter>();
                        counter.InvokeRepeating("Tick", 0.25f, 0.25f, counter.Step);
                    }
                }
            }
        }

        for (; made < ObjectCount; made++)
        {
            root.CreateChild($"Spacer{made}").AddBehaviour<ShapeGraphic>();
        }
    }

    /// <summary>A per-frame animation, as game code writes them.</summary>
    private sealed class Spinner : Behaviour
    {
        protected override void EveryFrame() => GameObject.Rotation += 90f * Loop.Clock.DeltaTime;
    }

    /// <summary>A routine that waits, animates over a few frames and waits again.</summary>
    private sealed class Pulse : Behaviour
    {
        public IEnumerator Run()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5);
                for (var i = 0; i < 10; i++)
                {
                    GameObject.Scale = new Vector2(1 + (i * 0.01f));
                    yield return null;
                }
            }
        }
    }

    private sealed class Counter : Behaviour
    {
        private int count;

        public void Step() => count++;
    }
}
