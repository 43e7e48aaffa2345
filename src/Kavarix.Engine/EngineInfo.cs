namespace Kavarix.Engine;

/// <summary>The design resolution every scene is laid out in.</summary>
public static class EngineInfo
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;
}
