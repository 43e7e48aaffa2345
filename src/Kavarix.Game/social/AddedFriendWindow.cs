using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Social;

/// <summary>The window that says how a friend request ended: added, or why not.</summary>
public sealed class AddedFriendWindow : Behaviour
{
    public const string AddedText = " is now on your friends list";
    public const string RefusedText = "The friend could not be added. Try again later.";

    public MenuDialog dialog = null!;
    public TextGraphic message = null!;

    /// <summary>Shows <paramref name="text"/> in <paramref name="window"/> (a bare window is only shown).</summary>
    public static void Show(GameObject? window, string text)
    {
        if (window?.GetBehaviour<AddedFriendWindow>() is { } added)
        {
            added.message.Text = text;
            added.dialog.Show();
        }
        else
        {
            window?.SetActive(true);
        }
    }
}
