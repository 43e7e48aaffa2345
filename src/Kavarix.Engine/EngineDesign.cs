namespace Kavarix.Engine;

/// <summary>The portrait design resolution every scene is laid out in.</summary>
public static class EngineDesign
{
    public const int Width = 1080;
    public const int Height = 1920;
}
