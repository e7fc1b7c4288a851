/*
 * Holds one scene's node tree and takes its components through waking, starting, updating, draw
 * ordering and removal, on calls SceneHost makes. Structural changes set hierarchyDirty, and the
 * next Ordered call rebuilds the flat component and drawable lists that the frame passes walk.
 * Within a frame the order is StartPending, RunUpdate, SortedDrawables, RunEndOfFrame,
 * FlushDestroyed. Destroy disables and marks at once, while OnDestroy and detaching wait for
 * FlushDestroyed. A scene builder runs between BeginBuild and EndBuild, which hold back waking
 * until the tree is complete.
 */
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Scenes;

/// <summary>A tree of nodes that is loaded and unloaded as one, with the systems that serve it.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<Node> pendingDestroy = [];
    private readonly List<Component> pendingComponentDestroy = [];
    private readonly List<ISceneSystem> systems = [];
    /// <summary>
    /// Rebuild replaces this list and drawables together and nothing edits them afterwards, so a
    /// loop over an older list stays valid.
    /// </summary>
    private List<Component> ordered = [];
    private List<IDrawable> drawables = [];
    private bool hierarchyDirty = true;
    private bool building;

    internal Scene(SceneHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public string Name { get; }
    public SceneHost Host { get; }
    public IReadOnlyList<Node> Roots => roots;
    /// <summary>
    /// SceneHost.KeepAcrossLoads edits this list directly, so it must call MarkHierarchyChanged on
    /// both scenes afterwards.
    /// </summary>
    internal List<Node> RootList => roots;
    public bool IsUnloaded { get; private set; }

    public Node CreateNode(string name, Node? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Scene '{Name}' is unloaded.");
        var node = new Node(this, name);
        roots.Add(node);
        if (parent != null) node.SetParent(parent);
        MarkHierarchyChanged();
        return node;
    }

    /// <summary>A node by path from a root ("Canvas/Panel/okButton"), or by "#name" for the first so named.</summary>
    public Node? Find(string path)
    {
        if (path.StartsWith('#')) return FindByName(path[1..]);
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != head || r.IsDestroyed) continue;
            if (slash < 0) return r;
            // A root that lacks the rest of the path does not end the search, since a later root
            // may share its name. For "Canvas/Panel/okButton" the head is "Canvas" and that root
            // is asked for "Panel/okButton".
            if (r.Find(path[(slash + 1)..]) is { } found) return found;
        }
        return null;
    }

    public Node? FindByName(string name)
    {
        foreach (var r in roots)
            if (r.FindDeep(name) is { } n) return n;
        return null;
    }

    public IEnumerable<Node> AllNodes()
    {
        // The copy lets a caller add or remove roots while enumerating; roots added after
        // enumeration starts are not visited.
        foreach (var r in roots.ToArray())
            foreach (var n in r.SelfAndDescendants())
                yield return n;
    }

    /// <summary>Components of the type on active nodes, in hierarchy order.</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots.ToArray())
            foreach (var t in r.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in FindComponents<T>(includeInactive)) return t;
        return null;
    }

    public T AddSystem<T>(T system) where T : ISceneSystem
    {
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        // Systems are tested in the order they were added, so the first match wins when several
        // fit T.
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public void Destroy(Node node)
    {
        // Destroying a node marks its whole subtree, so a later call on a marked descendant stops
        // here and queues nothing twice.
        if (node.IsDestroyed) return;
        bool wasActive = node.ActiveInHierarchy;
        foreach (var n in node.SelfAndDescendants())
        {
            // OnDisable runs before the node is marked destroyed, and only where the component was
            // really running: awake, enabled and on an active node.
            if (wasActive && n.ActiveInHierarchy)
                foreach (var c in n.Components.ToArray())
                    if (c.IsAwake && c.Enabled) SafeCall(c, c.OnDisable);
            n.IsDestroyed = true;
            foreach (var c in n.Components) c.StopAllCoroutines();
        }
        pendingDestroy.Add(node);
        MarkHierarchyChanged();
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        if (component.IsAwake && component.IsActiveAndEnabled) SafeCall(component, component.OnDisable);
        component.IsDestroyed = true;
        component.StopAllCoroutines();
        pendingComponentDestroy.Add(component);
        MarkHierarchyChanged();
    }

    internal void MarkHierarchyChanged() => hierarchyDirty = true;

    internal void BeginBuild() => building = true;

    /// <summary>Ends the builder's work: every component of an active node wakes, in hierarchy order.</summary>
    internal void EndBuild()
    {
        // Cleared before the loop, so a component added by one of the Awake calls below wakes at
        // once instead of joining a list already copied.
        building = false;
        var toWake = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var c in toWake) TryAwake(c);
    }

    internal void OnComponentAdded(Component c)
    {
        MarkHierarchyChanged();
        if (building) pendingAwake.Add(c);
        else TryAwake(c);
    }

    internal void OnActiveChanged(Node node, bool wasActive)
    {
        MarkHierarchyChanged();
        bool isActive = node.ActiveInHierarchy;
        // The caller passes the state it read before the change. During a build nothing has woken
        // yet, and EndBuild looks at the final state, so no callback is due.
        if (isActive == wasActive || building) return;
        foreach (var n in node.SelfAndDescendants())
        {
            foreach (var c in n.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (isActive)
                {
                    // A descendant can be switched off in its own right, so an active ancestor is
                    // not enough.
                    if (!n.ActiveInHierarchy) continue;
                    // A first activation goes through TryAwake, which calls OnEnable itself; only
                    // components already awake need the direct call.
                    if (!c.IsAwake) TryAwake(c);
                    else if (c.Enabled) SafeCall(c, c.OnEnable);
                }
                else if (c.IsAwake)
                {
                    if (c.Enabled) SafeCall(c, c.OnDisable);
                    c.StopAllCoroutines();
                }
            }
        }
    }

    private void TryAwake(Component c)
    {
        // A component on an inactive node stays asleep here and leaves no entry behind;
        // OnActiveChanged tries again when the node becomes active.
        if (c.IsAwake || c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        // Set before the callback, so that activity changes made inside Awake cannot wake the
        // component a second time.
        c.IsAwake = true;
        SafeCall(c, c.Awake);
        // Awake may have disabled or destroyed the component or deactivated its node, so the state
        // is read again.
        if (c.Enabled && !c.IsDestroyed && c.Node.ActiveInHierarchy) SafeCall(c, c.OnEnable);
    }

    private List<Component> Ordered()
    {
        if (hierarchyDirty) Rebuild();
        return ordered;
    }

    private void Rebuild()
    {
        hierarchyDirty = false;
        var list = new List<Component>(ordered.Count);
        var draw = new List<IDrawable>(drawables.Count);
        foreach (var r in roots)
            Collect(r, list, draw);
        ordered = list;
        drawables = draw;
    }

    private static void Collect(Node n, List<Component> list, List<IDrawable> draw)
    {
        // An inactive node cuts off its whole subtree. Disabled components on active nodes are
        // still listed, which is why the passes over the list test IsActiveAndEnabled.
        if (!n.ActiveSelf || n.IsDestroyed) return;
        foreach (var c in n.Components)
        {
            if (c.IsDestroyed) continue;
            list.Add(c);
            if (c is IDrawable d) draw.Add(d);
        }
        foreach (var child in n.Children) Collect(child, list, draw);
    }

    internal void StartPending()
    {
        // A component added by one of these Start calls is not in the copy and waits for the next
        // frame's StartPending.
        foreach (var c in Ordered().ToArray())
        {
            if (c.IsStarted || !c.IsAwake || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            SafeCall(c, c.Start);
        }
    }

    internal void RunUpdate(float dt)
    {
        foreach (var s in systems.ToArray()) s.BeforeUpdate(dt);
        // A hierarchy change makes a new list, so callbacks that add or remove nodes never disturb this one.
        var snapshot = Ordered();
        // One snapshot serves three passes, so every Update has run before coroutines resume, and
        // those before the first LateUpdate. State is tested again in each pass because an earlier
        // callback may have disabled or destroyed a component.
        foreach (var c in snapshot)
        {
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.Update(dt); }
            catch (Exception e) { Host.ReportException(c, e); }
        }
        foreach (var c in snapshot)
            if (c.HasCoroutines && c.IsActiveAndEnabled) c.StepCoroutines(endOfFrame: false);
        foreach (var c in snapshot)
        {
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(dt); }
            catch (Exception e) { Host.ReportException(c, e); }
        }
        foreach (var s in systems.ToArray()) s.AfterLateUpdate(dt);
    }

    internal void RunEndOfFrame()
    {
        foreach (var c in Ordered().ToArray())
            if (c.HasCoroutines && c.IsActiveAndEnabled) c.StepCoroutines(endOfFrame: true);
    }

    internal void SendPause(bool paused)
    {
        foreach (var c in Ordered().ToArray())
            if (c.IsAwake && c.IsActiveAndEnabled) SafeCall(c, () => c.OnApplicationPause(paused));
    }

    /// <summary>Drawables of active nodes, sorted by layer, sorting order, depth (far first) and hierarchy.</summary>
    internal IReadOnlyList<IDrawable> SortedDrawables()
    {
        // Called for its effect: it refreshes drawables when the hierarchy has changed.
        Ordered();
        // Keys are read once per drawable: a depth may walk the node's parents.
        var list = new List<(IDrawable d, DrawLayer layer, int order, float depth, int i)>(drawables.Count);
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            // The cast holds because Collect takes drawables only from a node's components.
            if (((Component)d).IsActiveAndEnabled) list.Add((d, d.Layer, d.SortingOrder, d.Depth, i));
        }
        // List.Sort is not stable, so the hierarchy index settles ties. Within a layer, order 0
        // draws before order 1; at equal order the operands are swapped, so depth 10 draws before
        // depth 2.
        list.Sort(static (a, b) =>
        {
            int c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            c = b.depth.CompareTo(a.depth);
            return c != 0 ? c : a.i.CompareTo(b.i);
        });
        return list.ConvertAll(x => x.d);
    }

    /// <summary>Removes what was destroyed this frame.</summary>
    internal void FlushDestroyed()
    {
        // An OnDestroy callback may destroy more, so this repeats until both queues are empty; the
        // copies let the callbacks add to the queues meanwhile.
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            var comps = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            // Components destroyed singly go first, so they are off their nodes before the node
            // walk below calls OnDestroy on what remains. A component that never woke gets no
            // OnDestroy.
            foreach (var c in comps)
            {
                if (c.IsAwake) SafeCall(c, c.OnDestroy);
                c.Node.RemoveComponentInternal(c);
            }
            var nodes = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var node in nodes)
            {
                foreach (var n in node.SelfAndDescendants())
                    foreach (var c in n.Components.ToArray())
                    {
                        // Marked first, so a Destroy call on this component from its own OnDestroy
                        // returns at once.
                        c.IsDestroyed = true;
                        if (c.IsAwake) SafeCall(c, c.OnDestroy);
                    }
                node.DetachFromParent();
            }
            MarkHierarchyChanged();
        }
    }

    internal void Unload()
    {
        foreach (var r in roots.ToArray()) Destroy(r);
        FlushDestroyed();
        // Systems are told last and cleared after that, so GetSystem still finds them while
        // components run OnDestroy.
        foreach (var s in systems) s.OnSceneUnload();
        systems.Clear();
        IsUnloaded = true;
    }

    /// <summary>
    /// An exception ends only this callback, and the calling loop goes on to the next component.
    /// </summary>
    private void SafeCall(Component c, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One faulty component must not take the frame down; the failure is reported once here.
            Host.ReportException(c, e);
        }
    }
}
