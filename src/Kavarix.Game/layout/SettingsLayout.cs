/*
 * Builds the settings window from a table of rows, each with an icon, two lines of text and a
 * switch, and adds the toolbar button that opens it. Build sizes the window from the number of
 * rows, has SwitchRow make each one and gives the switches to SettingsWindowController by
 * position. The controller is what connects them to the settings; the code here only creates them
 * and sets their first look. The legal buttons open windows that were built beforehand and passed
 * in.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>The settings window: one row per switch, and the two legal texts under them.</summary>
public static class SettingsLayout
{
    public const string WindowName = "SettingsWindow";
    public const string ButtonName = "SettingsButton";
    public const string SoundsName = "SoundsSwitch";
    public const string MusicName = "MusicSwitch";
    public const string NotificationsName = "NotificationsSwitch";
    public const string VibrationsName = "VibrationsSwitch";
    public const string FriendsRequestsName = "FriendsRequestsSwitch";
    public const string PrivateRoomRequestsName = "PrivateRoomRequestsSwitch";
    public const string ColourShapesName = "ColourShapesSwitch";
    public const string PrivacyButtonName = "PrivacyPolicyButton";
    public const string TermsButtonName = "TermsConditionsButton";

    private const float Width = 936;
    private const float RowWidth = 840;
    private const float RowHeight = 128;
    private const float RowGap = 16;

    /// <summary>Builds the window, hidden; the toolbar button at <paramref name="slot"/> opens it.</summary>
    public static SettingsWindowController Build(GameObject root, GameObject menuCanvas, Vector2 slot, LegalLayout.Windows legal)
    {
        (string Name, Picture Icon, string Label, string Caption)[] rows =
        [
            (SoundsName, GameArt.SpeakerIcon, "Sound effects", "Dice, moves and alerts"),
            (MusicName, SettingsArt.Note, "Music", "The menu's music"),
            (NotificationsName, SettingsArt.Bell, "Notifications", "Free spin reminders"),
            (VibrationsName, SettingsArt.Vibrate, "Vibration", "When your turn starts"),
            (FriendsRequestsName, SettingsArt.Friends, "Friend requests", "From players in a match"),
            (PrivateRoomRequestsName, SettingsArt.Key, "Room invitations", "Invitations to private rooms"),
            (ColourShapesName, ColourShapesPainter.SeatBadge(2), "Colour shapes", "A shape on every colour"),
        ];
        // Heading space, rows and legal buttons added up: 192 + 7 * 144 + 200 = 1400. A further
        // row makes the window 144 higher without other changes here.
        var height = 48 + 96 + 48 + (rows.Length * (RowHeight + RowGap)) + 24 + 120 + 56;
        var (canvas, window, _) = WindowParts.ScaledWindow(root, WindowName, new Vector2(Width, height), "Settings");

        // Top of the first row, below the same 48 + 96 + 48 counted in height; the two sums must
        // change together. Here it is -508, so the first row is centred at -444.
        var top = (-height / 2) + 48 + 96 + 48;
        var switches = new Switch[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, icon, label, caption) = rows[i];
            switches[i] = SwitchRow(window, name, icon, label, caption, top + (i * (RowHeight + RowGap)) + (RowHeight / 2));
        }

        // Counted from the bottom edge: the 56 margin and half of the 120 button height, so the
        // buttons stay put below the rows however many there are.
        var legalY = (height / 2) - 56 - 60;
        var privacy = MenuSceneLayout.OutlineButton(window, PrivacyButtonName, "Privacy policy", null, new Vector2(408, 120), 36);
        privacy.GameObject.Position = new Vector2(-212, legalY);
        privacy.AddClick(() => legal.Show(legal.Privacy));
        var terms = MenuSceneLayout.OutlineButton(window, TermsButtonName, "Terms of use", null, new Vector2(408, 120), 36);
        terms.GameObject.Position = new Vector2(212, legalY);
        terms.AddClick(() => legal.Show(legal.Terms));

        // Switches are matched by index, so this list must follow the order of rows. Swapping two
        // rows without swapping them here would tie each switch to the other's setting.
        var settings = canvas.AddBehaviour(new SettingsWindowController
        {
            Sounds = switches[0],
            BackgroundMusic = switches[1],
            Notifications = switches[2],
            Vibrations = switches[3],
            FriendsRequests = switches[4],
            PrivateRoomRequests = switches[5],
            ColourShapes = switches[6],
        });

        // This RoundButton comes from LayoutParts and takes a picture. The button is a child of
        // the menu's canvas, not of the window, so it remains part of the menu page.
        var open = RoundButton(menuCanvas, ButtonName, SettingsArt.Gear, "Settings", slot, Palette.PanelHighlight);
        // The window inside the canvas is what gets opened, through the handler that
        // MenuWindowsLayout adds to the root before calling Build.
        open.AddClick(() => ScalerAnimationHandler.Open(root.Loop, window, open.GameObject));
        return settings;
    }

    /// <summary>
    /// Makes one row centred at y and returns its switch, turned on. The object bears the setting's
    /// name, so the row can be found by it.
    /// </summary>
    private static Switch SwitchRow(GameObject parent, string name, Picture icon, string label, string caption, float y)
    {
        var row = parent.CreateChild(name);
        row.Position = new Vector2(0, y);
        row.Size = new Vector2(RowWidth, RowHeight);
        var face = row.AddBehaviour<ShapeGraphic>();
        face.Kind = ShapeKind.RoundedRectangle;
        face.CornerRadius = 32;
        face.Color = Palette.BackgroundTop.WithAlpha(0.45f);
        WindowParts.IconDisc(row, icon, new Vector2((-RowWidth / 2) + 24 + 40, 0), 80);
        var text = Text(row, "Label", label, 38, bold: true, Palette.Text);
        text.Horizontal = TextAlign.Start;
        // The box runs from -300 to 180: it starts 16 after the icon's disc and ends 100 before
        // the track. Start alignment lines the labels up at its left edge in each row.
        text.GameObject.Position = new Vector2(-60, -22);
        text.GameObject.Size = new Vector2(480, 52);
        var sub = Text(row, "Caption", caption, 28, bold: false, Palette.TextSecondary);
        sub.Horizontal = TextAlign.Start;
        sub.GameObject.Position = new Vector2(-60, 24);
        sub.GameObject.Size = new Vector2(480, 40);

        var track = Shape(row, "Track", ShapeKind.RoundedRectangle, Palette.Success);
        // Half of the track's height of 64, which rounds its ends into half circles.
        track.CornerRadius = 32;
        track.GameObject.Position = new Vector2((RowWidth / 2) - 28 - 56, 0);
        track.GameObject.Size = new Vector2(112, 64);
        var knob = Shape(track.GameObject, "Knob", ShapeKind.Ellipse, Rgba.White);
        knob.GradientBottom = Rgba.Hex("#E3E8F4");
        knob.GameObject.Size = new Vector2(52, 52);

        var toggle = row.AddBehaviour<Switch>();
        // Sets the first state without raising the change event, so building a row is not taken
        // for a change by the player. It matches the track's initial Success colour.
        toggle.SetWithoutNotify(true);
        var look = row.AddBehaviour<SwitchLook>();
        look.target = toggle;
        look.track = track;
        look.knob = knob.GameObject;
        // Fits the sizes above: a knob 52 wide moved 24 from the centre reaches 50 of the track's
        // half width of 56, leaving the same 6 as above and below it. Change it along with the
        // track or knob size.
        look.travel = 24;
        return toggle;
    }
}
