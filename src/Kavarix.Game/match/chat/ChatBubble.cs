using Kavarix.Engine.Animation;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Match.Chat;

/// <summary>Shows a phrase or an emoji in a seat's speech bubble; the bubble's own animation shows it and hides it again.</summary>
public static class ChatBubble
{
    public const string AnimationName = "MessageBubbleAnimation";

    /// <summary>A phrase (picture hidden) or, when <paramref name="phrase"/> is null, a picture (text hidden); a newer message restarts the bubble.</summary>
    public static void Show(GameObject? bubble, GameObject? text, GameObject? image, string? phrase, Picture? picture)
    {
        if (bubble is null)
        {
            return;
        }

        text?.SetActive(phrase is not null);
        image?.SetActive(phrase is null);
        if (phrase is not null && text?.GetBehaviour<TextGraphic>() is { } label)
        {
            label.Text = phrase;
        }

        if (phrase is null && picture is not null && image?.GetBehaviour<PictureGraphic>() is { } graphic)
        {
            graphic.Picture = picture;
        }

        bubble.SetActive(true);
        bubble.GetBehaviour<Animator>()?.Play(AnimationName);
    }
}
