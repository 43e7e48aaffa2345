using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Match;

/// <summary>A seat's avatar frame: picture and name, and the marks of a departed, finished or placed player.</summary>
public sealed class PlayerAvatarController : Behaviour
{
    public TextGraphic Name = null!;
    public PictureGraphic Avatar = null!;
    public GameObject Timer = null!;
    public GameObject leftRoomObject = null!;

    /// <summary>The "Reconnecting…" mark of a seat whose player's connection was lost (set by the layout).</summary>
    public GameObject? reconnectingObject;
    public GameObject MainObject = null!;
    public GameObject Crown = null!;
    public GameObject Position = null!;
    public Picture?[] PositionSprites = new Picture?[4];
    /// <summary>How far a reconnecting seat's frame is faded.</summary>
    public const float ReconnectingOpacity = 0.5f;

    public bool Active = true;
    public bool finished;
    public Sound? PlayerLeftRoomAudio;

    /// <summary>Shows a place on the badge when no badge picture is given (set by the layout).</summary>
    public Action<int>? showPlace;

    public void PlayerLeftRoom()
    {
        if (finished)
        {
            return;
        }

        if (PlayerLeftRoomAudio is not null)
        {
            Loop.Platform.Audio.Play(PlayerLeftRoomAudio);
        }

        ShowReconnecting(false);
        Active = false;
        Name.Text = "";
        MainObject.Scale = new Vector2(0.8f, 0.8f);
        leftRoomObject.SetActive(true);
    }

    /// <summary>The player's connection was lost and the room keeps his seat: the frame is dimmed and marked until he is back.</summary>
    public void ShowReconnecting(bool reconnecting)
    {
        var shown = reconnecting && Active;
        reconnectingObject?.SetActive(shown);
        MainObject.Opacity = shown ? ReconnectingOpacity : 1f;
    }

    /// <summary>Whether the seat shows its player as reconnecting.</summary>
    public bool IsReconnecting => reconnectingObject is { ActiveSelf: true };

    public void setPositionSprite(int place)
    {
        if (place is < 1 or > 4)
        {
            return;
        }

        Position.SetActive(true);
        if (Position.GetBehaviour<PictureGraphic>() is { } badge && PositionSprites[place - 1] is { } picture)
        {
            badge.Picture = picture;
        }

        showPlace?.Invoke(place);
    }

    public void PlayerFinishedGame()
    {
    }
}
