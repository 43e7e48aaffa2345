using Kavarix.Engine.Media;
using Kavarix.Game.Match.Record;
using Kavarix.Rules.Record;

namespace Kavarix.Game.Layout;

/// <summary>What the menu needs from outside: the sounds and where files go.</summary>
public sealed record MenuSceneServices
{
    /// <summary>The sounds of a match started from the menu.</summary>
    public GameSceneSounds GameSounds { get; init; } = GameSceneSounds.None;

    /// <summary>The quiet loop played while the menu is open.</summary>
    public Sound? Music { get; init; }

    /// <summary>The player's data folder: screenshots go there; null takes none.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where records of matches against the computer go; null writes none.</summary>
    public MatchRecordSettings? Records { get; init; }

    public static MenuSceneServices Headless { get; } = new();
}
