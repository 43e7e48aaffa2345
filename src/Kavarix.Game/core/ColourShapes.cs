using Kavarix.Engine.Storage;

namespace Kavarix.Game.Core;

/// <summary>
/// The colour-blind setting: integer preference "ColourBlindShapes", 1 on, absent or 0 off (it starts off,
/// unlike the settings' switches). On, the board shows each colour's mark on pawns, seats and home columns.
/// </summary>
public static class ColourShapes
{
    public const string PreferenceKey = "ColourBlindShapes";

    public static bool IsOn(Preferences preferences) => preferences.GetInt(PreferenceKey, 0) == 1;

    public static void Set(Preferences preferences, bool on) => preferences.SetInt(PreferenceKey, on ? 1 : 0);
}
