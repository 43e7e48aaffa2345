using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Game.Board;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Match.Chat;

/// <summary>
/// The receiving side of in-match chat: a phrase arrives as its catalogue number, an emoji as its picture number,
/// each with the sender's nickname. The seat is the one of the device that sent the event; a nickname naming
/// somebody else, a number outside the catalogue or a sender still cooling down changes no bubble.
/// </summary>
public sealed class ChatInbox
{
    /// <summary>Seconds a sender's next message is ignored for after one was shown; the sending side waits longer.</summary>
    public const double CooldownSeconds = 0.5;

    private readonly Dictionary<string, double> lastShown = new(StringComparer.Ordinal);

    /// <summary>All emoji pictures, the free pack first; the chat panel hands them over when it is built.</summary>
    public IReadOnlyList<Picture> EmojiPictures { get; set; } = [];

    /// <summary>Handles event 175 or 176; false when it was dropped.</summary>
    public bool Receive(GameGUIController match, RealtimeEvent e)
    {
        if (e.Content.Kind != EventContentKind.Text || e.Content.TextValue?.Split(';') is not [var value, var nickname, ..])
        {
            return false;
        }

        match.Loop.Log.Line("Received message " + value + " from " + nickname);
        var sender = match.SenderId(e);
        var seat = match.GetPlayerPosition(nickname);
        if (sender is null || sender != nickname || seat < 0 || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return false;
        }

        string? phrase = null;
        Picture? picture = null;
        if (e.Code == EnumPhoton.SendChatMessage)
        {
            phrase = ChatCatalogue.Phrase(number);
            if (phrase is null)
            {
                return false;
            }
        }
        else if (EmojiPictures.Count > 0)
        {
            picture = EmojiPictures[Math.Min(number, EmojiPictures.Count - 1)];
        }
        else
        {
            return false;
        }

        var now = match.Loop.Clock.UnscaledTime;
        if (lastShown.TryGetValue(sender, out var last) && now - last < CooldownSeconds)
        {
            return false;
        }

        lastShown[sender] = now;
        var player = match.playerObjects[seat];
        ChatBubble.Show(player.ChatBubble, player.ChatBubbleText, player.ChatbubbleImage, phrase, picture);
        return true;
    }
}
