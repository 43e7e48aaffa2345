using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Menu;

/// <summary>
/// Escape (the back key) on the bare menu quits the game. While a field has the keyboard or a window is open
/// over the menu, Escape is theirs (leaving the field, closing the window), so a stray press never ends the game.
/// </summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    /// <summary>Tells whether something over the menu is open; the layout knows its windows.</summary>
    public Func<bool> windowOpen = () => false;

    protected override void EveryFrame()
    {
        if (Loop.FreeKeys.Contains(Key.Escape) && !windowOpen())
        {
            Loop.RequestQuit();
        }
    }
}
