using System.Numerics;

namespace Zindle.Platform.Scenes;

/// <summary>
/// An object in a scene: a name, an active flag, a 2D transform with depth (y up, rotation in degrees
/// about the view axis, counter-clockwise), children and components.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool isDestroyed;
    // ActiveInHierarchy is asked for per component several times a frame; walking the parents each
    // time adds up. A cached value always has cached ancestors where it depends on them, so
    // invalidation stops at the first node with nothing cached.
    private bool activeKnown, activeInHierarchy;
    private Vector3 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name { get; set; }
    public string? Tag { get; set; }
    public Scene Scene { get; internal set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed == value) return;
            isDestroyed = value;
            ForgetActive();
        }
    }

    /// <summary>Orders drawing among world objects: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Raised when the node's transform changes (the node's or an ancestor's).</summary>
    public event Action<Node>? TransformChanged;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            if (!activeKnown)
            {
                activeInHierarchy = activeSelf && !isDestroyed && (Parent?.ActiveInHierarchy ?? true);
                activeKnown = true;
            }
            return activeInHierarchy;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) { localPosition = value; OnTransformChanged(); } }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { if (localRotation != value) { localRotation = value; OnTransformChanged(); } }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; OnTransformChanged(); } }
    }

    /// <summary>Local position in the parent's space, without depth.</summary>
    public Vector2 LocalPosition2
    {
        get => new(localPosition.X, localPosition.Y);
        set => LocalPosition = new Vector3(value, localPosition.Z);
    }

    /// <summary>Maps this node's local space to world space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = Matrix3x2.CreateScale(localScale)
                        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>World position; depth is the sum of the local depths up the chain.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, LocalToWorld);
            return new Vector3(p, WorldZ);
        }
        set
        {
            var parentInv = Parent?.WorldToLocal ?? Matrix3x2.Identity;
            var p = Vector2.Transform(new Vector2(value.X, value.Y), parentInv);
            LocalPosition = new Vector3(p, value.Z - (Parent?.WorldZ ?? 0));
        }
    }

    public Vector2 Position2
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set => Position = new Vector3(value, WorldZ);
    }

    private float WorldZ => localPosition.Z + (Parent?.WorldZ ?? 0);

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => localRotation + (Parent?.Rotation ?? 0);
        set => LocalRotation = value - (Parent?.Rotation ?? 0);
    }

    public Vector2 LossyScale => localScale * (Parent?.LossyScale ?? Vector2.One);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>Path from the scene root, such as "Canvas/LoginPanel/enterButton".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Position among the parent's children (drawing and event order).</summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene.RootList.IndexOf(this);

    public void SetAsLastSibling() => MoveSibling(int.MaxValue);
    public void SetAsFirstSibling() => MoveSibling(0);

    public void SetSiblingIndex(int index) => MoveSibling(index);

    private void MoveSibling(int index)
    {
        var list = Parent?.children ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.MarkHierarchyChanged();
    }

    public Node AddChild(string name)
    {
        var child = Scene.CreateNode(name, this);
        return child;
    }

    /// <summary>Re-parents the node; with <paramref name="keepWorld"/> its world position stays.</summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        if (parent != null && parent.Scene != Scene) throw new InvalidOperationException("Nodes of different scenes cannot be joined.");

        var world = Position;
        float worldRot = Rotation;
        bool wasActive = ActiveInHierarchy;
        (Parent?.children ?? Scene.RootList).Remove(this);
        Parent = parent;
        ForgetActive();
        (parent?.children ?? Scene.RootList).Add(this);
        if (keepWorld)
        {
            Position = world;
            Rotation = worldRot;
        }
        Scene.MarkHierarchyChanged();
        OnTransformChanged();
        Scene.OnActiveChanged(this, wasActive);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        ForgetActive();
        Scene.OnActiveChanged(this, wasActive);
    }

    /// <summary>Removes the node and its children at the end of the frame; they get no further updates.</summary>
    public void Destroy() => Scene.Destroy(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>This node's component of the type, else the first among its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var t in GetComponents<T>()) yield return t;
        foreach (var child in children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>A descendant by relative path ("Panel/Button"), or null.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant (depth first, this node included) with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name && !IsDestroyed) return this;
        foreach (var c in children)
            if (c.FindDeep(name) is { } found) return found;
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    internal void DetachFromParent()
    {
        (Parent?.children ?? Scene.RootList).Remove(this);
        Parent = null;
        ForgetActive();
    }

    private void ForgetActive()
    {
        if (!activeKnown) return;
        activeKnown = false;
        foreach (var c in children) c.ForgetActive();
    }

    private void OnTransformChanged()
    {
        TransformChanged?.Invoke(this);
        foreach (var c in children) c.OnTransformChanged();
    }

    public override string ToString() => Path;
}
