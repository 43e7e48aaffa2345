using System.Numerics;

namespace Kavarix.Engine.Objects;

/// <summary>
/// A node of the scene tree: a name, an active flag, a place among its siblings (which is its draw order),
/// a 2D rectangle transform and the behaviours attached to it.
/// Coordinates are design pixels with y pointing down; anchors and pivot are fractions of the parent's
/// rectangle and of the object's own.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Behaviour> behaviours = [];
    private bool activeSelf = true;

    // Kept up to date on every activation, re-parenting and destruction so the per-frame check is O(1).
    private bool activeInHierarchy = true;
    private GameObject? parent;

    internal GameObject(GameLoop loop, string name)
    {
        Loop = loop;
        Name = name;
    }

    public GameLoop Loop { get; }

    public string Name { get; set; }

    /// <summary>Free text for grouping (the game uses it like a tag).</summary>
    public string Tag { get; set; } = "";

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Offset of the pivot from the anchor point, in the parent's space.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size added to the anchors' span; with equal anchors this is simply the size.</summary>
    public Vector2 Size { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Clockwise rotation in degrees about the pivot.</summary>
    public float Rotation { get; set; }

    /// <summary>Opacity of this object and its subtree, multiplied down the tree.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Computed by the layout pass: the product of the opacities up to the root.</summary>
    public float WorldOpacity { get; internal set; } = 1f;

    /// <summary>Drawn and updated only when this and every ancestor is active.</summary>
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool Persistent { get; private set; }

    /// <summary>Clips drawing and taps of the descendants to this object's rectangle (scroll lists).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Computed by the layout pass: object space to design-screen space.</summary>
    public Matrix3x2 WorldMatrix { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The size resolved by the last layout pass (what is drawn and tapped).</summary>
    public Vector2 LayoutSize { get; private set; }

    /// <summary>The object's rectangle in its own space as of the last layout pass; hosts draw with this.</summary>
    public RectF LayoutRect => new(-Pivot.X * LayoutSize.X, -Pivot.Y * LayoutSize.Y, LayoutSize.X, LayoutSize.Y);

    /// <summary>The object's rectangle in its own space (pivot at the origin), computed now.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = ResolvedSize;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The size after anchors are applied against the parent's rectangle.</summary>
    public Vector2 ResolvedSize
    {
        get
        {
            var parentSize = parent?.ResolvedSize ?? Loop.DesignSize;
            return ((AnchorMax - AnchorMin) * parentSize) + Size;
        }
    }

    /// <summary>Where the pivot lies on the design screen (computed now, not from the last layout pass).</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, ComputeWorldMatrix());
        set
        {
            var parentMatrix = parent?.ComputeWorldMatrix() ?? Matrix3x2.Identity;
            Matrix3x2.Invert(parentMatrix, out var inverse);
            var inParent = Vector2.Transform(value, inverse);
            Position += inParent - AnchorPoint();
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        SetParent(null);
        Persistent = true;
    }

    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        if (parent is null)
        {
            Loop.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (parent is null)
        {
            Loop.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
            Persistent = false;
        }

        Loop.MarkStructureChanged();
        RefreshActive();
    }

    /// <summary>Index among the siblings; later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? Loop.RootIndex(this);
        set
        {
            var list = parent?.children ?? Loop.RootList;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Loop.MarkStructureChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public GameObject CreateChild(string name) => Loop.CreateObject(name, this);

    public T AddBehaviour<T>()
        where T : Behaviour, new()
    {
        var behaviour = new T();
        Attach(behaviour);
        return behaviour;
    }

    public T AddBehaviour<T>(T behaviour)
        where T : Behaviour
    {
        Attach(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>()
        where T : class
    {
        foreach (var b in behaviours)
        {
            if (b is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T GetRequiredBehaviour<T>()
        where T : class =>
        GetBehaviour<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetBehavioursInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        foreach (var b in behaviours)
        {
            if (b is T t)
            {
                yield return t;
            }
        }

        foreach (var child in children)
        {
            foreach (var t in child.GetBehavioursInChildren<T>(includeInactive))
            {
                yield return t;
            }
        }
    }

    /// <summary>Finds a descendant by a name or a "/"-separated path of names (active or not).</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var current = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                current = current.ChildNamed(part);
                if (current is null)
                {
                    return null;
                }
            }

            return current;
        }

        foreach (var child in children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (child.Name == nameOrPath)
            {
                return child;
            }

            var found = child.Find(nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its subtree when the current frame ends.</summary>
    public void Destroy() => Loop.DestroyAtFrameEnd(this);

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            return false;
        }

        return LayoutRect.Contains(Vector2.Transform(screenPoint, inverse));
    }

    public override string ToString() => Name;

    internal List<GameObject> ChildList => children;

    internal List<Behaviour> BehaviourList => behaviours;

    internal Vector2 AnchorPoint()
    {
        var parentRect = parent?.LocalRect ?? new RectF(0, 0, Loop.DesignSize.X, Loop.DesignSize.Y);
        var anchor = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        return new Vector2(parentRect.X + (anchor.X * parentRect.Width), parentRect.Y + (anchor.Y * parentRect.Height));
    }

    internal Matrix3x2 LocalMatrix()
    {
        var m = Matrix3x2.CreateScale(Scale);
        if (Rotation != 0)
        {
            m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        }

        m *= Matrix3x2.CreateTranslation(AnchorPoint() + Position);
        return m;
    }

    /// <summary>
    /// One step of the layout pass: each node resolves its size and matrix from its parent's, already
    /// computed, so the whole pass is linear in the number of objects.
    /// </summary>
    internal void LayoutIn(Matrix3x2 parentMatrix, float parentOpacity, Vector2 parentSize, Vector2 parentPivot)
    {
        var size = ((AnchorMax - AnchorMin) * parentSize) + Size;
        LayoutSize = size;
        var anchor = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        var anchorPoint = (anchor - parentPivot) * parentSize;
        var m = Matrix3x2.CreateScale(Scale);
        if (Rotation != 0)
        {
            m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        }

        m.Translation = anchorPoint + Position;
        var world = m * parentMatrix;
        WorldMatrix = world;
        var opacity = parentOpacity * Opacity;
        WorldOpacity = opacity;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.activeSelf && !child.IsDestroyed)
            {
                child.LayoutIn(world, opacity, size, Pivot);
            }
        }
    }

    internal Matrix3x2 ComputeWorldMatrix() =>
        parent is null ? LocalMatrix() : LocalMatrix() * parent.ComputeWorldMatrix();

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (activeInHierarchy)
        {
            PropagateActiveChange(false);
        }

        IsDestroyed = true;
        foreach (var child in children)
        {
            child.MarkDestroyed();
        }

        foreach (var b in behaviours)
        {
            b.RunDestroyed();
        }
    }

    internal void DetachDestroyed()
    {
        if (parent is null)
        {
            Loop.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }
    }

    private void Attach(Behaviour behaviour)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        behaviours.Add(behaviour);
        behaviour.Bind(this);
        Loop.MarkStructureChanged();
        behaviour.RunCreated();
        if (ActiveInHierarchy)
        {
            behaviour.RunShown();
        }
    }

    /// <summary>Re-derives the hierarchy flag after a change of the own flag or of the parent.</summary>
    private void RefreshActive()
    {
        var now = activeSelf && !IsDestroyed && (parent is null || parent.activeInHierarchy);
        if (now != activeInHierarchy)
        {
            PropagateActiveChange(now);
        }
    }

    /// <summary>
    /// Flips the flag of the whole affected subtree first, then tells the behaviours, so a Shown or Hidden
    /// callback already sees the final state of every object below.
    /// </summary>
    private void PropagateActiveChange(bool nowActive)
    {
        SetHierarchyFlag(nowActive);
        NotifyActiveChange(nowActive);
        Loop.MarkStructureChanged();
    }

    private void SetHierarchyFlag(bool nowActive)
    {
        activeInHierarchy = nowActive;
        foreach (var child in children)
        {
            if (child.activeSelf && !child.IsDestroyed && child.activeInHierarchy != nowActive)
            {
                child.SetHierarchyFlag(nowActive);
            }
        }
    }

    private void NotifyActiveChange(bool nowActive)
    {
        // A callback may have changed the state again; only objects still in the announced state hear of it.
        if (activeInHierarchy != nowActive)
        {
            return;
        }

        for (var i = 0; i < behaviours.Count; i++)
        {
            if (nowActive)
            {
                behaviours[i].RunShown();
            }
            else
            {
                behaviours[i].RunHidden();
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.activeSelf && !child.IsDestroyed)
            {
                child.NotifyActiveChange(nowActive);
            }
        }
    }

    private GameObject? ChildNamed(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name && !child.IsDestroyed)
            {
                return child;
            }
        }

        return null;
    }
}
