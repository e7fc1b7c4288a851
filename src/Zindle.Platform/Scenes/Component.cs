using System.Collections;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The lifecycle is fixed: <see cref="Awake"/> once when the
/// node is first active in a live scene, <see cref="Start"/> once before its first update, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled and active, and
/// <see cref="OnDestroy"/> when the node or component goes. Coroutines belong to the component.
/// </summary>
public abstract class Component
{
    private readonly List<Coroutine> coroutines = [];
    private bool enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    public Scene Scene => Node.Scene;
    public SceneHost Host => Node.Scene.Host;
    protected IClock Clock => Node.Scene.Host.Clock;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAwake || !Node.ActiveInHierarchy) return;
            if (value) OnEnable(); else OnDisable();
        }
    }

    /// <summary>True while the component is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node.ActiveInHierarchy;

    internal bool IsAwake { get; set; }
    internal bool IsStarted { get; set; }
    public bool IsDestroyed { get; internal set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }

    /// <param name="dt">Seconds since the previous frame.</param>
    protected internal virtual void Update(float dt) { }

    protected internal virtual void LateUpdate(float dt) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The application lost focus or was minimised (true), or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var c = new Coroutine(routine);
        coroutines.Add(c);
        // Like a freshly started routine elsewhere, the first step runs at once.
        if (!c.Step(Clock, endOfFrame: false)) coroutines.Remove(c);
        return c;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine == null) return;
        coroutine.Stop();
        coroutines.Remove(coroutine);
    }

    public void StopAllCoroutines()
    {
        foreach (var c in coroutines) c.Stop();
        coroutines.Clear();
    }

    /// <summary>Runs the action once after a delay of game time, unless the component goes first.</summary>
    public Coroutine Schedule(float delaySeconds, Action action) => StartCoroutine(Delayed(delaySeconds, action));

    private static IEnumerator Delayed(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal bool HasCoroutines => coroutines.Count > 0;

    internal void StepCoroutines(bool endOfFrame)
    {
        if (coroutines.Count == 0) return;
        // Snapshot: a step may start or stop other coroutines of this component.
        foreach (var c in coroutines.ToArray())
        {
            if (!IsActiveAndEnabled && !endOfFrame) break;
            bool running;
            try
            {
                running = c.Step(Clock, endOfFrame);
            }
            catch (Exception e)
            {
                // A failing routine ends; the component and the frame go on.
                c.Stop();
                running = false;
                Host.ReportException(this, e);
            }
            if (!running) coroutines.Remove(c);
        }
    }
}
