using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;

namespace Kavarix.Game.Menu;

/// <summary>
/// The settings window's on/off switches. Each is stored as an integer preference holding the inverse of the
/// switch (0 or nothing on, 1 off); sound and music share the one "EnableSounds" value, so whichever changed last
/// decides both.
/// </summary>
public sealed class SettingsWindowController : Behaviour
{
    public Switch Sounds = null!;
    public Switch BackgroundMusic = null!;
    public Switch Notifications = null!;
    public Switch Vibrations = null!;
    public Switch FriendsRequests = null!;
    public Switch PrivateRoomRequests = null!;

    /// <summary>The colour-blind shapes; stored the other way round from the rest (1 on, nothing off), so they start off.</summary>
    public Switch? ColourShapes;

    private readonly List<(Switch Switch, Action<bool> Handler)> registered = [];

    private (Switch Switch, string Key, Action<bool> Handler)[] Rows =>
    [
        (Sounds, StaticStrings.SoundsKey, SoundsChanged),
        (BackgroundMusic, StaticStrings.MusicKey, MusicChanged),
        (Notifications, StaticStrings.NotificationsKey, NotificationsChanged),
        (Vibrations, StaticStrings.VibrationsKey, on => Store(StaticStrings.VibrationsKey, on)),
        (FriendsRequests, StaticStrings.FriendsRequestesKey, on => Store(StaticStrings.FriendsRequestesKey, on)),
        (PrivateRoomRequests, StaticStrings.PrivateRoomKey, on => Store(StaticStrings.PrivateRoomKey, on)),
    ];

    /// <summary>Each opening shows what is stored (only an exact 1 is off), before any handler listens.</summary>
    protected override void Shown()
    {
        var rows = Rows;
        foreach (var (toggle, key, _) in rows)
        {
            toggle.SetWithoutNotify(Loop.Preferences.GetInt(key, 0) != 1);
        }

        ColourShapes?.SetWithoutNotify(Core.ColourShapes.IsOn(Loop.Preferences));

        foreach (var (toggle, handler) in registered)
        {
            toggle.ValueChanged -= handler;
        }

        registered.Clear();
        foreach (var (toggle, _, handler) in rows)
        {
            toggle.ValueChanged += handler;
            registered.Add((toggle, handler));
        }

        if (ColourShapes is { } shapes)
        {
            shapes.ValueChanged += ColourShapesChanged;
            registered.Add((shapes, ColourShapesChanged));
        }
    }

    private void MusicChanged(bool on)
    {
        Store(StaticStrings.MusicKey, on);
        var stored = Loop.Preferences.GetInt(StaticStrings.SoundsKey, 0);
        Loop.Log.Line("MUSIC KEY IS : " + stored);
        if (GameManager.Instance.initMenuScript is InitMenuScript menu)
        {
            if (stored == 0 && on)
            {
                menu.PlayBackgroundMusic();
            }
            else
            {
                menu.StopBackgroundMusic();
            }

            menu.ShowSoundSwitch();
        }
    }

    private void SoundsChanged(bool on)
    {
        Store(StaticStrings.SoundsKey, on);
        Loop.Platform.Audio.Muted = Loop.Preferences.GetInt(StaticStrings.SoundsKey, 0) != 0;
        (GameManager.Instance.initMenuScript as InitMenuScript)?.ShowSoundSwitch();
    }

    private void NotificationsChanged(bool on)
    {
        Store(StaticStrings.NotificationsKey, on);
        if (!on)
        {
            Loop.Log.Line("Clear notifications!");
            Loop.Platform.Notifications.Cancel(FortuneWheelManager.NotificationId);
        }
    }

    private void ColourShapesChanged(bool on)
    {
        Core.ColourShapes.Set(Loop.Preferences, on);
        Loop.Preferences.Save();
    }

    private void Store(string key, bool on)
    {
        Loop.Preferences.SetInt(key, on ? 0 : 1);
        Loop.Preferences.Save();
    }
}
