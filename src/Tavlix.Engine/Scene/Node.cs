using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// An element of the scene tree. A node's local space has its origin at the pivot
/// point, x to the right and y down, in reference units. Its rectangle runs from
/// -Pivot × Size to (1 - Pivot) × Size. A child's <see cref="Position"/> is where its
/// pivot sits in the parent's space, so a child at (0, 0) sits on the parent's pivot.
/// </summary>
public class Node
{
    private static long _nextSequence;

    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private int _order;
    private long _sequence = Interlocked.Increment(ref _nextSequence);
    private bool _active = true;
    private bool _activeInHierarchy = true;
    private Color _tint = Color.White;

    public Node(string name = "Node")
    {
        Name = name ?? "";
    }

    public Node(string name, Node parent) : this(name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.AddChild(this);
    }

    public string Name { get; set; }

    public Node? Parent => _parent;

    /// <summary>The children in drawing order (lowest <see cref="Order"/> first, then by insertion).</summary>
    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The host whose tree holds this node; null while the node is detached.</summary>
    public GameHost? Host { get; private set; }

    /// <summary>Local position of the pivot in the parent's space (reference units, y down).</summary>
    public Vector2 Position { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees about the pivot; positive turns counter-clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Size of the node's rectangle in local units (used by controls, drawing and hit tests).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Pivot as a fraction of <see cref="Size"/>: (0, 0) top-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Colour multiplied into everything drawn by this node and its descendants.</summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>Opacity of this node and its descendants, 0 to 1 (the alpha of <see cref="Tint"/>).</summary>
    public float Alpha
    {
        get => _tint.A / 255f;
        set
        {
            _tint = _tint with { A = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f) };
        }
    }

    /// <summary>When set, descendants are drawn and hit only inside this node's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Drawing order among siblings: higher draws later (on top) and is hit first.</summary>
    public int Order
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            _parent?.Resort(this);
        }
    }

    /// <summary>True once <see cref="Destroy"/> was called; the node is torn down at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    public bool Active
    {
        get => _active;
        set => SetActive(value);
    }

    /// <summary>Active, and so are all its ancestors.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_active == active) return;
        _active = active;
        RefreshActiveInHierarchy(_parent is null || _parent._activeInHierarchy);
    }

    private void RefreshActiveInHierarchy(bool parentActive)
    {
        var now = _active && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.enabled) continue;
            if (now) c.RaiseEnable();
            else c.RaiseDisable();
        }
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActiveInHierarchy(now);
    }

    // ---- tree ----

    /// <summary>Adds a child (moving it from its old parent). Returns the child.</summary>
    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new InvalidOperationException("A node cannot be its own child.");
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (p == child) throw new InvalidOperationException("A node cannot become a child of its own descendant.");
        }
        if (child.IsDestroyed) throw new InvalidOperationException($"Node '{child.Name}' was destroyed.");
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        child._parent?._children.Remove(child);
        child._parent = this;
        child._sequence = Interlocked.Increment(ref _nextSequence);
        InsertSorted(child);
        child.RefreshActiveInHierarchy(_activeInHierarchy);
        child.SetHost(Host);
        return child;
    }

    /// <summary>Creates a child node with the given name.</summary>
    public Node AddChild(string name) => AddChild(new Node(name));

    /// <summary>Moves this node under <paramref name="parent"/>, or detaches it when null.</summary>
    public void SetParent(Node? parent)
    {
        if (parent is not null)
        {
            parent.AddChild(this);
            return;
        }
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent = null;
        RefreshActiveInHierarchy(true);
        SetHost(null);
    }

    /// <summary>Draws this node after its siblings of the same <see cref="Order"/>.</summary>
    public void SetAsLastSibling()
    {
        _sequence = Interlocked.Increment(ref _nextSequence);
        _parent?.Resort(this);
    }

    /// <summary>Draws this node before its siblings of the same <see cref="Order"/>.</summary>
    public void SetAsFirstSibling()
    {
        _sequence = -Interlocked.Increment(ref _nextSequence);
        _parent?.Resort(this);
    }

    private void Resort(Node child)
    {
        _children.Remove(child);
        InsertSorted(child);
    }

    private void InsertSorted(Node child)
    {
        var i = _children.Count;
        while (i > 0 && Compare(_children[i - 1], child) > 0) i--;
        _children.Insert(i, child);
    }

    private static int Compare(Node a, Node b)
    {
        var c = a._order.CompareTo(b._order);
        return c != 0 ? c : a._sequence.CompareTo(b._sequence);
    }

    internal void SetHost(GameHost? host)
    {
        if (Host == host) return;
        var old = Host;
        Host = host;
        for (var i = 0; i < _components.Count; i++)
        {
            old?.UnregisterComponent(_components[i]);
            host?.RegisterComponent(_components[i]);
        }
        for (var i = 0; i < _children.Count; i++) _children[i].SetHost(host);
    }

    internal void MarkHostRoot(GameHost host) => SetHost(host);

    /// <summary>Finds a descendant by a path of child names ("a/b/c"); null when there is none.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        // Walks the names in place: a lookup makes no strings.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Node? next = null;
            foreach (var c in node._children)
            {
                if (!c.IsDestroyed && part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant with this name, breadth-first; null when there is none.</summary>
    public Node? FindDeep(string name)
    {
        var queue = new Queue<Node>();
        queue.Enqueue(this);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var c in n._children)
            {
                if (c.IsDestroyed) continue;
                if (c.Name == name) return c;
                queue.Enqueue(c);
            }
        }
        return null;
    }

    /// <summary>The path of names from the host's root (or the top of a detached tree).</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var n = this; n is not null && n._parent is not null; n = n._parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller; its Awake runs now.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        if (component.node is not null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Attach(this);
        _components.Add(component);
        component.RaiseAwake();
        if (_activeInHierarchy && component.enabled) component.RaiseEnable();
        Host?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of this type on this node or a descendant, depth first in drawing order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of this type on this node and its descendants to <paramref name="results"/>.</summary>
    public List<T> GetComponentsInChildren<T>(List<T>? results = null, bool includeInactive = true) where T : class
    {
        results ??= [];
        if (!includeInactive && !_activeInHierarchy) return results;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) results.Add(t);
        }
        for (var i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>
    /// Destroys this node and its subtree. It disappears from drawing, input and
    /// <see cref="Find"/> at once; components get OnDestroy and their routines stop at
    /// the end of the frame (at once for a node outside a running host).
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Host is { } h && h.Root == this) throw new InvalidOperationException("The root of a host cannot be destroyed.");
        MarkDestroyed();
        if (Host is { } host) host.QueueDestroy(this);
        else TearDown();
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
    }

    internal bool IsTornDown { get; private set; }

    internal void TearDown()
    {
        if (IsTornDown) return;
        IsTornDown = true;
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].TearDown();
        var host = Host;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            host?.StopCoroutines(c);
            if (_activeInHierarchy && c.enabled) c.RaiseDisableSafely(host);
            c.RaiseDestroy(host);
            host?.UnregisterComponent(c);
        }
        _parent?._children.Remove(this);
        _parent = null;
        Host = null;
    }

    // ---- transforms ----

    /// <summary>Local space to parent space.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(-Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(Position);

    /// <summary>Local space to reference units.</summary>
    public Matrix3x2 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>The pivot's position in reference units.</summary>
    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set => Position = _parent is null ? value : Vector2.Transform(value, Invert(_parent.WorldMatrix));
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) => Vector2.Transform(world, Invert(WorldMatrix));

    /// <summary>Makes this node cover its parent's rectangle exactly (same size and pivot, no offset).</summary>
    public Node FillParent()
    {
        if (_parent is null) return this;
        Size = _parent.Size;
        Pivot = _parent.Pivot;
        Position = Vector2.Zero;
        Scale = Vector2.One;
        Rotation = 0;
        return this;
    }

    /// <summary>
    /// Places this node's pivot at a point of the parent's rectangle given as a
    /// fraction of its size ((0, 0) top-left, (1, 1) bottom-right), plus an offset.
    /// </summary>
    public Node PlaceInParent(Vector2 anchor, Vector2 offset = default)
    {
        if (_parent is null) return this;
        var p = _parent;
        Position = new Vector2((anchor.X - p.Pivot.X) * p.Size.X, (anchor.Y - p.Pivot.Y) * p.Size.Y) + offset;
        return this;
    }

    /// <summary>The node's rectangle in local space.</summary>
    public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The centre of the node's rectangle in reference units.</summary>
    public Vector2 WorldCenter => LocalToWorld(new Vector2((0.5f - Pivot.X) * Size.X, (0.5f - Pivot.Y) * Size.Y));

    /// <summary>Axis-aligned bounds of the node's rectangle in reference units.</summary>
    public RectF WorldRect => BoundsOf(LocalRect, WorldMatrix);

    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(world, inv));
    }

    internal static RectF BoundsOf(RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Matrix3x2 Invert(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>Builds a detached tree from a template and adds it under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Template template, Node? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    public override string ToString() => $"Node({GetPath()})";
}
