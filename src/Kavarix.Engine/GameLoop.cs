using System.Collections.Concurrent;
using System.Numerics;
using Kavarix.Engine.Input;
using Kavarix.Engine.Net;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Platform;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Scenes;
using Kavarix.Engine.Storage;
using Kavarix.Engine.Time;
using Kavarix.Engine.Widgets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Engine;

/// <summary>
/// The single-threaded heart of the game. One <see cref="Tick"/> is one frame:
/// input, callbacks queued from other threads, every behaviour's frame, delayed calls, routines and
/// tweens, layout, then the frame's end (end-of-frame routines, destroyed objects, scene loads).
/// Hosts draw after <see cref="Tick"/> returns. Nothing here is thread-safe except <see cref="Post"/>.
/// </summary>
public sealed class GameLoop
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<GameObject> roots = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<GameObject> drawList = [];
    private readonly List<Behaviour> frameList = [];
    private readonly List<ScrollList> scrollLists = [];
    private readonly List<Key> freeKeys = [];
    private readonly IPlatformFrame[] frameSeams;
    private bool structureChanged = true;
    private PointerRouter? pointer;

    public GameLoop(ITimeSource timeSource, PlatformServices? platform = null, ILoggerFactory? loggerFactory = null)
    {
        Clock = new GameClock(timeSource);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Tweens = new Tweener(this);
        Scenes = new SceneManager(this);
        Platform = platform ?? PlatformServices.Recording();
        frameSeams = Platform.FrameSeams();
        LoggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        Log = LoggerFactory.CreateLogger("Kavarix");
        CosmeticRandom = new Random();
        Keyboard = new KeyboardFocus(this);
        Http = new HttpService(new HttpClient(), this);
    }

    public GameClock Clock { get; }

    public RoutineRunner Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public Tweener Tweens { get; }

    public SceneManager Scenes { get; }

    public PlatformServices Platform { get; }

    public ILoggerFactory LoggerFactory { get; }

    /// <summary>The game's debug log.</summary>
    public ILogger Log { get; }

    public InputFrame Input { get; } = new();

    /// <summary>Integer and text preferences of this device.</summary>
    public Preferences Preferences { get; set; } = Preferences.InMemory();

    /// <summary>Encrypted store for secrets (password, guest identifier).</summary>
    public ProtectedStore Secrets { get; set; } = ProtectedStore.InMemory();

    /// <summary>HTTP GET completed on this loop; set by the host (tests give it a client of their own).</summary>
    public HttpService Http { get; set; } = null!;

    /// <summary>Randomness for looks only (sparkles, wobble); never for rules.</summary>
    public Random CosmeticRandom { get; set; }

    public Vector2 DesignSize { get; } = new(EngineDesign.Width, EngineDesign.Height);

    /// <summary>Tab, arrows, Enter and Escape: which control the keyboard is on.</summary>
    public KeyboardFocus Keyboard { get; }

    /// <summary>The text field that receives typing, if any.</summary>
    public TextInput? Focused { get; internal set; }

    /// <summary>Keys pressed this frame that no text field took; screens read them in their frame callbacks.</summary>
    public IReadOnlyList<Key> FreeKeys => freeKeys;

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Active objects in draw order (back to front), as of the last layout pass.</summary>
    public IReadOnlyList<GameObject> DrawList => drawList;

    /// <summary>Errors thrown by game code; the loop logs them and carries on.</summary>
    public int ErrorCount { get; private set; }

    public event Action<Exception>? ErrorRaised;

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Ends the game: every object is destroyed at once, so each behaviour hears Hidden and Destroyed and closes
    /// what it holds (a match record reaches its file). No scene is loaded afterwards; the loop is done.
    /// </summary>
    public void Close()
    {
        foreach (var root in roots.ToArray())
        {
            root.Destroy();
        }

        DetachDestroyed();
    }

    /// <summary>Queues <paramref name="action"/> to run on the main loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name);
        if (parent is null)
        {
            roots.Add(obj);
            MarkStructureChanged();
        }
        else
        {
            obj.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Finds an active object by name anywhere in the tree (like a person looking at the screen).</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
        {
            if (!root.ActiveInHierarchy)
            {
                continue;
            }

            if (root.Name == name)
            {
                return root;
            }

            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds an object by name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var root in roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            if (root.Name == name)
            {
                return root;
            }

            var found = root.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The topmost tap-taking object under a design-space point, as of the last layout.</summary>
    public GameObject? HitTest(Vector2 position) => (pointer ??= new PointerRouter(this)).HitTest(position);

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        Clock.BeginFrame();
        pointer ??= new PointerRouter(this);
        RebuildIfChanged();
        // Keys typed into a field are the field's, even when one of them (Escape) makes it let go.
        var typing = Focused is not null;
        try
        {
            pointer.Process(Input);
        }
        catch (Exception e)
        {
            // A tap handler that throws is a fault of that screen, not a reason to stop the game.
            ReportError(null, e);
        }
        freeKeys.Clear();
        if (!typing && Focused is null)
        {
            freeKeys.AddRange(Input.Keys);
        }

        Input.ClearTransient();

        // Only what was queued before this frame: a callback that posts again runs next frame, never in a loop.
        for (var pending = posted.Count; pending > 0 && posted.TryDequeue(out var action); pending--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportError(null, e);
            }
        }

        foreach (var seam in frameSeams)
        {
            try
            {
                seam.OnFrame(this);
            }
            catch (Exception e)
            {
                ReportError(null, e);
            }
        }

        RebuildIfChanged();
        var count = frameList.Count;
        for (var i = 0; i < count; i++)
        {
            var b = frameList[i];
            if (b.IsActiveAndEnabled)
            {
                b.RunFrame();
            }
        }

        DelayedCalls.Update();
        Routines.Update();
        Tweens.Update();
        Routines.EndOfFrame();
        EndFrame();
        RebuildIfChanged();
        Layout();
    }

    /// <summary>Computes every active object's world transform and opacity for drawing and taps.</summary>
    public void Layout()
    {
        // Rows added during the frame are stacked before they are first drawn.
        for (var i = 0; i < scrollLists.Count; i++)
        {
            scrollLists[i].Arrange();
        }

        // The design screen acts as the roots' parent: its rectangle starts at the origin.
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                root.LayoutIn(Matrix3x2.Identity, 1f, DesignSize, Vector2.Zero);
            }
        }
    }

    internal List<GameObject> RootList => roots;

    /// <summary>Changes whenever the flattened lists are rebuilt (objects added, removed, shown, hidden or reordered).</summary>
    internal int StructureVersion { get; private set; }

    internal void AddScrollList(ScrollList list) => scrollLists.Add(list);

    internal void RemoveScrollList(ScrollList list) => scrollLists.Remove(list);

    internal int RootIndex(GameObject obj) => roots.IndexOf(obj);

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal void MarkStructureChanged() => structureChanged = true;

    internal void DestroyAtFrameEnd(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (Focused is not null && IsInSubtree(Focused.GameObject, obj))
        {
            Focused = null;
        }

        obj.MarkDestroyed();
        destroyQueue.Add(obj);
        MarkStructureChanged();
    }

    internal void ReportError(Behaviour? source, Exception e)
    {
        ErrorCount++;
        Log.LogError(e, "Error in {Source}", source?.GetType().Name ?? "main loop");
        ErrorRaised?.Invoke(e);
    }

    private static bool IsInSubtree(GameObject obj, GameObject root)
    {
        for (var p = obj; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static GameObject? FindActive(GameObject node, string name)
    {
        foreach (var child in node.ChildList)
        {
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            if (child.Name == name)
            {
                return child;
            }

            var found = FindActive(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void EndFrame()
    {
        DetachDestroyed();
        Scenes.ApplyPendingLoad();
    }

    private void DetachDestroyed()
    {
        if (destroyQueue.Count > 0)
        {
            foreach (var obj in destroyQueue)
            {
                obj.DetachDestroyed();
            }

            destroyQueue.Clear();
            MarkStructureChanged();
        }
    }

    private void RebuildIfChanged()
    {
        if (!structureChanged)
        {
            return;
        }

        structureChanged = false;
        StructureVersion++;
        drawList.Clear();
        frameList.Clear();
        foreach (var root in roots)
        {
            Collect(root);
        }
    }

    private void Collect(GameObject node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        drawList.Add(node);
        frameList.AddRange(node.BehaviourList);
        foreach (var child in node.ChildList)
        {
            Collect(child);
        }
    }

}
