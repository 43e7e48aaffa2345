using Kavarix.Engine.Media;

namespace Kavarix.Engine.Raylib;

public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Kavarix";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public int TargetFps { get; init; } = 60;

    /// <summary>The window's icon, if any.</summary>
    public Picture? Icon { get; init; }

    /// <summary>The bars beside or above the design screen when the window's shape differs from it.</summary>
    public Rgba LetterboxColor { get; init; } = Rgba.Hex("#101A33");
}
