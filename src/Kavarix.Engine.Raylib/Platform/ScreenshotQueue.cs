using Kavarix.Engine.Platform;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>Paths waiting for the next drawn frame; the host renders that frame once more into a picture and saves it.</summary>
public sealed class ScreenshotQueue : IScreenshots
{
    private readonly List<string> pending = [];

    public bool HasPending => pending.Count > 0;

    public void Capture(string filePath) => pending.Add(Path.GetFullPath(filePath));

    internal List<string> TakeAll()
    {
        var all = pending.ToList();
        pending.Clear();
        return all;
    }
}
