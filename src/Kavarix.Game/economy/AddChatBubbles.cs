using Kavarix.Engine.Objects;
using Kavarix.Game.Core;

namespace Kavarix.Game.Economy;

/// <summary>The shop's list of phrase packs, built when the shop is first shown: one entry per pack, at least one.</summary>
public sealed class AddChatBubbles : Behaviour
{
    /// <summary>Makes one entry inside the given list container.</summary>
    public Func<GameObject, ChatShopController>? template;

    public GameObject? parent;

    public List<ChatShopController> entries = [];

    protected override void FirstFrame()
    {
        if (template is null || parent is null)
        {
            return;
        }

        var i = 0;
        do
        {
            var entry = template(parent);
            entry.fillData(i);
            entry.GameObject.Scale = System.Numerics.Vector2.One;
            entries.Add(entry);
            i++;
        }
        while (i < StaticStrings.chatNames.Length);
    }
}
