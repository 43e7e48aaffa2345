using Kavarix.Engine.Objects;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Economy;

/// <summary>The shop's list of emoji packs: every block but the free first one, built when the shop is first shown.</summary>
public sealed class AddEmojiBubbles : Behaviour
{
    /// <summary>Makes one entry inside the given list container.</summary>
    public Func<GameObject, EmojiShopController>? template;

    public GameObject? parent;

    public List<EmojiShopController> entries = [];

    protected override void FirstFrame()
    {
        if (template is null || parent is null)
        {
            return;
        }

        var packsCount = StaticGameVariablesController.Find(Loop)?.packsCount ?? 0;
        for (var i = 0; i < packsCount - 1; i++)
        {
            var entry = template(parent);
            entry.fillData(i);
            entry.GameObject.Scale = System.Numerics.Vector2.One;
            entries.Add(entry);
        }
    }
}
