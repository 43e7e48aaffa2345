using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Scenes;

/// <summary>
/// Scenes by name. Each is built by a layout function into a fresh root object filling the design screen.
/// A load takes effect when the current frame ends: every non-persistent root is destroyed first.
/// </summary>
public sealed class SceneManager
{
    private readonly GameLoop loop;
    private readonly Dictionary<string, Action<GameObject>> layouts = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneManager(GameLoop loop) => this.loop = loop;

    public string? ActiveSceneName { get; private set; }

    public GameObject? ActiveSceneRoot { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<GameObject> layout) => layouts[name] = layout;

    public bool IsRegistered(string name) => layouts.ContainsKey(name);

    /// <summary>Loads <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!layouts.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        }

        pendingLoad = name;
    }

    /// <summary>Loads a scene at once (hosts and tests use it before the first frame).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is null)
        {
            return;
        }

        var name = pendingLoad;
        pendingLoad = null;
        foreach (var root in loop.Roots.ToArray())
        {
            if (!root.Persistent)
            {
                root.MarkDestroyed();
                root.DetachDestroyed();
            }
        }

        if (loop.Focused is not null && loop.Focused.GameObject.IsDestroyed)
        {
            loop.Focused = null;
        }

        var sceneRoot = loop.CreateObject(name);
        sceneRoot.AnchorMin = new(0, 0);
        sceneRoot.AnchorMax = new(1, 1);
        sceneRoot.Size = default;
        ActiveSceneName = name;
        ActiveSceneRoot = sceneRoot;
        try
        {
            layouts[name](sceneRoot);
        }
        catch (Exception e)
        {
            loop.ReportError(null, e);
        }

        loop.MarkStructureChanged();
        SceneLoaded?.Invoke(name);
    }
}
