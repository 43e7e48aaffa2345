using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;

namespace Kavarix.Game.Menu;

/// <summary>
/// The profile editor: the nickname and a grid of avatars (the social-network picture first, when there is
/// one). Saving writes both to the player's record, tells the operator backend the name and shows them in
/// the menu.
/// </summary>
public sealed class EditProfileController : Behaviour
{
    public static readonly Rgba Chosen = Palette.Success;
    public static readonly Rgba NotChosen = Rgba.White;

    public TextInput changeName = null!;
    public GameObject gridView = null!;

    /// <summary>Makes one avatar button under the grid (the layout's template).</summary>
    public Func<GameObject, ProfilePictureController> buttonPrefab = null!;

    /// <summary>The chosen avatar: a built-in picture's decimal index, or "fb" for the social-network picture.</summary>
    public string avatarIndex = "0";

    public TextGraphic PlayerNameMain = null!;
    public PictureGraphic PlayerAvatarMain = null!;
    public StaticGameVariablesController? staticController;

    /// <summary>The frames of all avatar buttons in creation order.</summary>
    public List<ShapeGraphic> buttons = [];

    /// <summary>Says why the typed name cannot be saved.</summary>
    public TextGraphic? warning;

    /// <summary>Runs after a save, once the menu shows the new name and picture.</summary>
    public event Action? Saved;

    private readonly Dictionary<ShapeGraphic, string> indexOfFrame = [];

    private GameManager Session => GameManager.Instance;

    public void ClickButton(string index, ShapeGraphic border)
    {
        avatarIndex = index;
        foreach (var frame in buttons)
        {
            frame.Color = NotChosen;
        }

        border.Color = Chosen;
    }

    public void Save()
    {
        var typed = changeName.Text;
        // The name travels in room events split at ";": the menu's nickname rules hold here too.
        var name = NicknameRules.Check(typed, out var problem);
        if (name is null)
        {
            if (warning is not null)
            {
                warning.Text = problem!;
                warning.GameObject.SetActive(true);
            }

            return;
        }

        var session = Session;
        session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        PlayerNameMain.Text = name;
        session.nameMy = name;
        var id = session.initMenuScript is InitMenuScript menu ? menu.PlayerId : session.backend?.PlayerId ?? "";
        OperatorRequests.SendLogged(Loop, "update-users-name.php", [("playfab_id", id), ("player_name", session.nameMy)]);

        if (PictureOf(avatarIndex) is { } picture)
        {
            PlayerAvatarMain.Picture = picture;
            session.avatarMy = picture;
        }

        Hide();
        Saved?.Invoke();
    }

    public void Hide()
    {
        if (GameObject.GetBehaviour<WindowTransitionController>() is { } transition)
        {
            transition.HideScreen();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    protected override void Shown()
    {
        var session = Session;
        avatarIndex = session.myPlayerData.GetAvatarIndex();
        changeName.Text = session.nameMy ?? "";
        warning?.GameObject.SetActive(false);
        if (staticController is null)
        {
            staticController = StaticGameVariablesController.Find(Loop);
            BuildButtons();
        }

        foreach (var frame in buttons)
        {
            frame.Color = indexOfFrame[frame] == avatarIndex ? Chosen : NotChosen;
        }
    }

    private void BuildButtons()
    {
        if (Session.facebookAvatar is { } social)
        {
            AddButton(social, MyPlayerData.SocialAvatar);
        }

        var avatars = staticController?.avatars ?? [];
        for (var i = 0; i < avatars.Length; i++)
        {
            AddButton(avatars[i], i.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void AddButton(Picture picture, string index)
    {
        var button = buttonPrefab(gridView);
        button.picture.Picture = picture;
        var frame = button.frame;
        button.GameObject.GetRequiredBehaviour<Button>().AddClick(() => ClickButton(index, frame));
        indexOfFrame[frame] = index;
        buttons.Add(frame);
    }

    /// <summary>The picture an avatar index names; an index no picture has changes nothing.</summary>
    private Picture? PictureOf(string index)
    {
        if (index == MyPlayerData.SocialAvatar)
        {
            return Session.facebookAvatar;
        }

        var avatars = staticController?.avatars ?? [];
        return int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < avatars.Length ? avatars[i] : null;
    }
}
