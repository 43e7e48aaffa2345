/*
 * Builds the switch-user warning under the given scene root, with a heading, the caller's warning
 * text and two buttons, then activates it and returns it. Either button destroys the dialog, and
 * only "Switch anyway" goes on to run the caller's action.
 */
using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Layout;
using static Kavarix.Game.Layout.LoginControls;

namespace Kavarix.Game.Accounts;

/// <summary>The warning before a guest switches user: "Switch anyway" goes on, "Cancel" keeps him logged in.</summary>
public static class SwitchUserDialog
{
    public const string Name = "SwitchUserDialog";
    public const string ConfirmButton = "SwitchUserConfirmButton";
    public const string CancelButton = "SwitchUserCancelButton";

    public static GameObject Show(GameObject sceneRoot, string warning, Action confirm)
    {
        var size = new Vector2(860, 780);
        var dialog = Dialog(sceneRoot, Name, size.X, size.Y, out var panel);
        Label(panel, "Heading", "Switch user?", 56, true, new Vector2(0, -300), new Vector2(740, 80), Palette.Text);
        Label(panel, "Warning", warning, 34, false, new Vector2(0, -125), new Vector2(740, 220), Palette.Warning, wrap: true);
        PrimaryButton(panel, CancelButton, "Keep playing", new Vector2(0, 110), 740).AddClick(dialog.Destroy);
        SecondaryButton(panel, ConfirmButton, "Switch anyway", new Vector2(0, 254), 740).AddClick(() =>
        {
            // The dialog is removed before the action runs, so it cannot linger over whatever the
            // switch opens or be clicked a second time.
            dialog.Destroy();
            confirm();
        });
        // Activated last, once the labels and both click handlers are in place.
        dialog.SetActive(true);
        return dialog;
    }
}
