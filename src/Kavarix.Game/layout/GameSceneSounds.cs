using Kavarix.Engine.Media;
using Kavarix.Game.Art;

namespace Kavarix.Game.Layout;

/// <summary>The sounds of the game scene; any may be missing.</summary>
public sealed record GameSceneSounds(Sound? Roll, Sound? Step, Sound? Capture, Sound? Home, Sound? Win, Sound? OwnTurn, Sound? OpponentTurn, Sound? LowTime)
{
    public static GameSceneSounds None { get; } = new(null, null, null, null, null, null, null, null);

    /// <summary>The game's own synthesised sounds.</summary>
    public static GameSceneSounds Standard => new(
        GameSounds.Roll, GameSounds.Step, GameSounds.Capture, GameSounds.Home, GameSounds.Win, GameSounds.OwnTurn, GameSounds.OpponentTurn, GameSounds.LowTime);
}
