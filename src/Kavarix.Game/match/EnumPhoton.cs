/*
 * Numbers the realtime events that GameGUIController raises and tells apart in OnEvent, so all
 * devices in a room must agree on these values.
 */
namespace Kavarix.Game.Match;

/// <summary>Codes of the match and lobby realtime events.</summary>
public static class EnumPhoton
{
    public const byte BeginPrivateGame = 171;
    public const byte NextPlayerTurn = 172;
    public const byte StartWithBots = 173;
    public const byte StartGame = 174;
    public const byte SendChatMessage = 175;
    public const byte SendChatEmojiMessage = 176;
    public const byte AddFriend = 177;
    public const byte FinishedGame = 178;
    public const byte ReadyToPlay = 179;
}
