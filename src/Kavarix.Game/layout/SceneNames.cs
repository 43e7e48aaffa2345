namespace Kavarix.Game.Layout;

/// <summary>The game's three scenes, loaded by name.</summary>
public static class SceneNames
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
}
