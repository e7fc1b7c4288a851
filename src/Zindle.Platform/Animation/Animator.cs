using System.Reflection;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Animation;

/// <summary>
/// Plays a controller's states on its node: advances the current state's normalised time with the
/// frame's time (1 = one play of the clip), applies the clip, fires its events (public operations
/// of the node's components, called by name) and takes the first transition whose conditions hold.
/// A trigger stays set until a transition uses it or it is reset.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> OperationCache = [];

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedEvents = [];
    private readonly Dictionary<string, Node?> targets = new(StringComparer.Ordinal);
    private AnimatorState? state;

    public AnimatorController? Controller { get; set; }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => state;
    public string? CurrentStateName => state?.Name;

    /// <summary>Plays of the current state so far: 0.5 is half way through, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>Raised after an event's operation was called.</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>Raised when a state is entered (by a transition or <see cref="Play"/>).</summary>
    public event Action<AnimatorState>? StateEntered;

    public bool IsInState(string name) => state?.Name == name;

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => values[name] = value ? 1 : 0;
    public bool GetBool(string name) => values.GetValueOrDefault(name) != 0;
    public void SetFloat(string name, float value) => values[name] = value;
    public float GetFloat(string name) => values.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => values[name] = value;
    public int GetInteger(string name) => (int)values.GetValueOrDefault(name);

    /// <summary>Switches to the state at once, from the given normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var target = Controller?.FindState(stateName)
            ?? throw new ArgumentException($"The animator on '{Node.Path}' has no state '{stateName}'.", nameof(stateName));
        Enter(target, normalizedTime);
        Apply();
    }

    protected internal override void Start()
    {
        if (state == null && Controller?.DefaultState is { } first)
        {
            Enter(first, 0);
            Apply();
        }
    }

    protected internal override void Update(float dt)
    {
        if (Controller == null) return;
        if (state == null)
        {
            if (Controller.DefaultState == null) return;
            Enter(Controller.DefaultState, 0);
        }
        var current = state!;
        float from = NormalizedTime;
        NormalizedTime += dt * Speed * current.Speed / current.Length;
        FireEvents(current, from, NormalizedTime);
        if (state != current || IsDestroyed) return; // an event changed the state

        var next = FindTransition(current);
        if (next != null)
        {
            foreach (var c in next.Conditions)
                if (c.Mode == ConditionMode.If) triggers.Remove(c.Parameter);
            Enter(next.To, next.Offset);
        }
        Apply();
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        state = s;
        NormalizedTime = normalizedTime;
        StateEntered?.Invoke(s);
    }

    private AnimatorTransition? FindTransition(AnimatorState current)
    {
        foreach (var t in Controller!.AnyStateTransitions)
            if ((t.To != current || t.CanTransitionToSelf) && Holds(t)) return t;
        foreach (var t in current.Transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        float? exit = t.ExitTime ?? (t.Conditions.Count == 0 ? 1f : null);
        if (exit is { } e && NormalizedTime < e) return false;
        foreach (var c in t.Conditions)
        {
            float v = values.GetValueOrDefault(c.Parameter);
            bool ok = c.Mode switch
            {
                ConditionMode.If => triggers.Contains(c.Parameter) || v != 0,
                ConditionMode.IfNot => v == 0 && !triggers.Contains(c.Parameter),
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Events whose place in the clip lies in [from, to) of normalised time, loop by loop.</summary>
    private void FireEvents(AnimatorState s, float from, float to)
    {
        if (s.Clip is not { Events.Count: > 0 } clip || to <= from) return;
        float length = s.Length;
        int firstLoop = (int)MathF.Floor(from), lastLoop = (int)MathF.Floor(to);
        if (!clip.Loop) lastLoop = firstLoop = 0;
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            foreach (var e in clip.Events)
            {
                float at = loop + e.Time / length;
                if (at < from || at >= to) continue;
                Invoke(e);
                if (state != s || IsDestroyed) return;
            }
        }
    }

    private void Invoke(AnimationEvent e)
    {
        bool called = false;
        foreach (var c in Node.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = OperationOf(c.GetType(), e.Operation);
            if (method == null) continue;
            var ps = method.GetParameters();
            method.Invoke(c, ps.Length == 0 ? null : [Convert(e.Argument, ps[0].ParameterType)]);
            called = true;
        }
        if (!called && reportedEvents.Add(e.Operation))
            Log.Error($"Animation event '{e.Operation}' on '{Node.Path}' found no operation of that name.");
        EventFired?.Invoke(e);
    }

    private static MethodInfo? OperationOf(Type type, string name)
    {
        lock (OperationCache)
        {
            if (OperationCache.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(x => x.Name == name && x.GetParameters().Length <= 1 && !x.IsGenericMethodDefinition)
                .OrderBy(x => x.GetParameters().Length)
                .FirstOrDefault();
            OperationCache[(type, name)] = m;
            return m;
        }
    }

    private static object? Convert(object? value, Type type)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the current state's pose on the nodes.</summary>
    private void Apply()
    {
        if (state?.Clip is not { } clip || clip.Tracks.Count == 0) return;
        float length = state.Length;
        float n = clip.Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Clamp(NormalizedTime, 0, 1);
        float t = n * length;
        foreach (var track in clip.Tracks)
        {
            var target = Target(track.Path);
            if (target == null) continue;
            ApplyTrack(target, track.Property, track.Curve.Evaluate(t));
        }
    }

    private static void ApplyTrack(Node target, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
            case AnimatedProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
            case AnimatedProperty.Rotation: target.LocalRotation = v; break;
            case AnimatedProperty.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
            case AnimatedProperty.Active: target.SetActive(v >= 0.5f); break;
            case AnimatedProperty.Frame:
                foreach (var c in target.Components)
                    if (c is IFramed f) f.Frame = (int)MathF.Round(v);
                break;
            default:
                foreach (var c in target.Components)
                    if (c is ITintable tintable) tintable.Tint = Tinted(tintable.Tint, property, v);
                break;
        }
    }

    private static Color Tinted(Color c, AnimatedProperty p, float v)
    {
        byte b = (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
        return p switch
        {
            AnimatedProperty.Alpha => c with { A = b },
            AnimatedProperty.TintR => c with { R = b },
            AnimatedProperty.TintG => c with { G = b },
            AnimatedProperty.TintB => c with { B = b },
            _ => c,
        };
    }

    private Node? Target(string path)
    {
        if (path.Length == 0) return Node;
        if (targets.TryGetValue(path, out var n) && n is { IsDestroyed: false }) return n;
        n = Node.Find(path);
        targets[path] = n;
        return n;
    }
}
