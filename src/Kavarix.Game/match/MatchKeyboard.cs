using System.Globalization;
using System.Numerics;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Match;

/// <summary>
/// The match from the keyboard: space rolls the local die when it invites a roll, 1 to 4 move the local
/// player's pawn of that number when it may move, Escape closes the chat panel. The pawns are left out of Tab,
/// their digits reach them: once the player has used a key, each local pawn that may move shows its digit.
/// </summary>
public sealed class MatchKeyboard : Behaviour, IKeyboardShortcuts
{
    public const string DigitName = "KeyDigit";

    public GameGUIController match = null!;
    public Chat.ChatWindowController? chat;

    private readonly List<(LudoPawnController Pawn, GameObject Digit)> digits = [];
    private bool keysUsed;

    protected override void FirstFrame()
    {
        foreach (var button in match.PlayersPawns.SelectMany(p => p ?? []).Select(p => p.GetBehaviour<Button>()))
        {
            button?.Focusable = false;
        }

        // The local player always sits in slot 0.
        foreach (var pawn in match.PlayersPawns[0].Select(p => p.GetBehaviour<LudoPawnController>()).OfType<LudoPawnController>())
        {
            digits.Add((pawn, Digit(pawn)));
        }
    }

    protected override void EveryFrame()
    {
        foreach (var (pawn, digit) in digits)
        {
            var shown = keysUsed && pawn.highlight.ActiveInHierarchy;
            if (digit.ActiveSelf != shown)
            {
                digit.SetActive(shown);
            }
        }
    }

    public bool HandleKey(Key key)
    {
        keysUsed = true;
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
        keysUsed = true;
        if (match.Reconnecting)
        {
            // The local player's input is held until the room has him back.
            return false;
        }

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

    private static GameObject Digit(LudoPawnController pawn)
    {
        var badge = pawn.GameObject.CreateChild(DigitName);
        badge.Size = new Vector2(44, 44);
        badge.Position = new Vector2(26, -30);
        var disc = badge.AddBehaviour<ShapeGraphic>();
        disc.Kind = ShapeKind.Ellipse;
        disc.Color = Palette.BackgroundTop;
        disc.OutlineWidth = 3;
        disc.OutlineColor = Palette.GoldTop;
        disc.RaycastTarget = false;
        var label = badge.CreateChild("Text").AddBehaviour<TextGraphic>();
        label.GameObject.AnchorMin = Vector2.Zero;
        label.GameObject.AnchorMax = Vector2.One;
        label.GameObject.Size = Vector2.Zero;
        label.Text = (pawn.index + 1).ToString(CultureInfo.InvariantCulture);
        label.FontSize = 28;
        label.Bold = true;
        label.Color = Palette.Text;
        badge.SetActive(false);
        return badge;
    }
}
