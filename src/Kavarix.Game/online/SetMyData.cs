/*
 * Registers the matching screen's object and back button in the shared GameManager session on
 * creation, and on MatchPlayer fills in the local player from that session and resets the avatars.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;

namespace Kavarix.Game.Online;

/// <summary>The entry of the matching screen: shows the local player and resets the screen for a new search.</summary>
public sealed class SetMyData : Behaviour
{
    public PictureGraphic avatar = null!;
    public TextGraphic name = null!;
    public GameObject matchCanvas = null!;
    public ControlAvatars controlAvatars = null!;
    public GameObject backButton = null!;

    protected override void Created()
    {
        GameManager.Instance.matchPlayerObject = GameObject;
        GameManager.Instance.backButtonMatchPlayers = backButton;
    }

    public void MatchPlayer()
    {
        var session = GameManager.Instance;
        // With no picture in the session the avatar keeps the one it already has, while a null
        // name blanks the text.
        if (session.avatarMy is { } picture)
        {
            avatar.Picture = picture;
        }

        name.Text = session.nameMy ?? "";
        controlAvatars.reset();
    }

    public void setBackButton(bool active) => backButton.SetActive(active);
}
