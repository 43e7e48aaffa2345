using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Menu;

/// <summary>
/// The holder of the game's built-in pictures: avatars and emoji (filled by the art), found by its
/// object's name "StaticGameVariablesContainer". Its object survives scene loads; a holder built by a
/// later visit of the menu gives way to the one already kept.
/// </summary>
public sealed class StaticGameVariablesController : Behaviour
{
    public const string ObjectName = "StaticGameVariablesContainer";

    /// <summary>The built-in avatar pictures; a record's "AvatarIndex" points into them.</summary>
    public Picture[] avatars = [];

    /// <summary>All emoji pictures, pack after pack, the free pack first.</summary>
    public Picture[] emoji = [];

    public int emojiPerPack = 12;

    /// <summary>Emoji packs including the free one.</summary>
    public int packsCount = 6;

    /// <summary>The holder kept by <paramref name="loop"/>, if the menu has made one.</summary>
    public static StaticGameVariablesController? Find(Engine.GameLoop loop) =>
        loop.Roots.Where(r => r.Persistent && !r.IsDestroyed).Select(r => r.GetBehaviour<StaticGameVariablesController>()).FirstOrDefault(h => h is not null);

    public void destroy() => GameObject.Destroy();

    protected override void Created()
    {
        var kept = Loop.Roots.FirstOrDefault(r => r.Persistent && !r.IsDestroyed && r != GameObject && r.GetBehaviour<StaticGameVariablesController>() is not null);
        if (kept is not null)
        {
            GameObject.Destroy();
            return;
        }

        GameObject.DontDestroyOnLoad();
    }
}
