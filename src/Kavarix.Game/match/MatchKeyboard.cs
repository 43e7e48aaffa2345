using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>
/// The match from the keyboard: space rolls the local die when it invites a roll, 1 to 4 move the local
/// player's pawn of that number when it may move, Escape closes the chat panel. The pawns are left out of Tab,
/// their digits reach them.
/// </summary>
public sealed class MatchKeyboard : Behaviour, IKeyboardShortcuts
{
    public GameGUIController match = null!;
    public Chat.ChatWindowController? chat;

    protected override void FirstFrame()
    {
        foreach (var button in match.PlayersPawns.SelectMany(p => p ?? []).Select(p => p.GetBehaviour<Button>()))
        {
            button?.Focusable = false;
        }
    }

    public bool HandleKey(Key key)
    {
        if (key == Key.Escape && match.ChatWindow is { ActiveSelf: true })
        {
            match.ShowHideChatWindow();
            chat?.FollowWithKeyboard();
            return true;
        }

        return false;
    }

    public bool HandleCharacter(char character)
    {
        if (character == ' ')
        {
            var die = (GameManager.Instance.miniGame as LudoGameController)?.dice.FirstOrDefault();
            return die is { IsTappable: true } && die.arrowObject.ActiveInHierarchy
                && die.GameObject.GetBehaviour<Button>() is { } button && Loop.Keyboard.IsReachable(button) && button.Click();
        }

        if (character is < '1' or > '4' || match.myIndex >= match.playerObjects.Count)
        {
            return false;
        }

        var pawns = match.playerObjects[match.myIndex].PawnControllers();
        var pawn = pawns.FirstOrDefault(p => p.index == character - '1');
        if (pawn?.GameObject.GetBehaviour<Button>() is { } tap && pawn.highlight.ActiveInHierarchy)
        {
            tap.Click();
        }

        return true;
    }
}
