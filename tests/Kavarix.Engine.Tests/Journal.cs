/*
 * Turns callbacks into lines such as "j:first@1", made of label, callback and frame count, so
 * tests can compare a whole history at once. Journals given the same Lines list interleave there,
 * which shows the order between objects.
 */
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Tests;

/// <summary>A behaviour that writes every callback it receives, with the frame number, into a shared list.</summary>
internal sealed class Journal : Behaviour
{
    public List<string> Lines { get; init; } = [];

    public string Label { get; init; } = "j";

    public int Frames { get; private set; }

    public Action? OnFrame { get; set; }

    protected override void Created() => Write("created");

    public Action? OnShown { get; set; }

    protected override void Shown()
    {
        Write("shown");
        OnShown?.Invoke();
    }

    protected override void FirstFrame() => Write("first");

    protected override void EveryFrame()
    {
        // Counted before OnFrame runs, so the hook sees 1 during the first frame.
        Frames++;
        Write("frame");
        OnFrame?.Invoke();
    }

    protected override void Hidden() => Write("hidden");

    protected override void Destroyed() => Write("destroyed");

    private void Write(string what) => Lines.Add($"{Label}:{what}@{Loop.Clock.FrameCount}");
}
