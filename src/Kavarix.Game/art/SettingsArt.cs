/*
 * Gives shared access to the icons that SettingsIconPainter paints. Each property reads a Lazy
 * whose factory is the matching painter method, so an icon is painted on its first read and the
 * same picture is returned from then on.
 */
using Kavarix.Engine.Media;

namespace Kavarix.Game.Art;

/// <summary>The settings and profile windows' icons, painted on first use.</summary>
public static class SettingsArt
{
    /// <summary>
    /// Passing the method itself, not its result, is what delays the painting. This Lazy
    /// constructor is thread-safe: simultaneous first readers wait for one run, and an exception
    /// from the factory is stored and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Picture> GearPicture = new(SettingsIconPainter.Gear);
    private static readonly Lazy<Picture> NotePicture = new(SettingsIconPainter.Note);
    private static readonly Lazy<Picture> BellPicture = new(SettingsIconPainter.Bell);
    private static readonly Lazy<Picture> VibratePicture = new(SettingsIconPainter.Vibrate);
    private static readonly Lazy<Picture> FriendsPicture = new(SettingsIconPainter.Friends);
    private static readonly Lazy<Picture> KeyPicture = new(SettingsIconPainter.Key);
    private static readonly Lazy<Picture> PersonPicture = new(SettingsIconPainter.Person);
    private static readonly Lazy<Picture> SharePicture = new(SettingsIconPainter.Share);
    private static readonly Lazy<Picture> ClosePicture = new(SettingsIconPainter.Close);

    public static Picture Gear => GearPicture.Value;

    public static Picture Note => NotePicture.Value;

    public static Picture Bell => BellPicture.Value;

    public static Picture Vibrate => VibratePicture.Value;

    public static Picture Friends => FriendsPicture.Value;

    public static Picture Key => KeyPicture.Value;

    public static Picture Person => PersonPicture.Value;

    public static Picture Share => SharePicture.Value;

    public static Picture Close => ClosePicture.Value;
}
