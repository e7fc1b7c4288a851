using System.Reflection;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Animation;

/// <summary>
/// Plays a controller's states on its node: advances the current state's normalised time with the
/// frame's time (1 = one play of the clip), applies the clip, fires its events (public operations
/// of the node's components, called by name) and takes the first transition whose conditions hold.
/// A trigger stays set until a transition uses it or it is reset. A transition with a duration
/// enters its target at once but cross-fades the pose from the state it left over that time.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> OperationCache = [];

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedEvents = [];
    private readonly Dictionary<string, Node?> targets = new(StringComparer.Ordinal);
    private AnimatorState? state;
    private CrossFade? fade;
    private bool entered; // until the first frame in a state is checked, so an exit time equal to the entry time counts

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

    /// <summary>True while the pose is still blending from the state a timed transition left.</summary>
    public bool IsInTransition => fade != null;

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
        fade = null;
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
        if (fade != null)
        {
            fade.Elapsed += dt * Speed;
            fade.FromTime += dt * Speed * fade.From.Speed / fade.From.Length;
            if (fade.Elapsed >= fade.Duration) fade = null;
        }
        FireEvents(current, from, NormalizedTime);
        if (state != current || IsDestroyed) return; // an event changed the state

        var next = FindTransition(current, from);
        if (next != null)
        {
            foreach (var c in next.Conditions)
                if (c.Mode == ConditionMode.If) triggers.Remove(c.Parameter);
            if (next.Duration > 0) BeginFade(current, next.To, next.Duration);
            else fade = null;
            Enter(next.To, next.Offset);
        }
        Apply();
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        state = s;
        NormalizedTime = normalizedTime;
        entered = true;
        StateEntered?.Invoke(s);
    }

    private AnimatorTransition? FindTransition(AnimatorState current, float from)
    {
        bool first = entered;
        entered = false;
        foreach (var t in Controller!.AnyStateTransitions)
            if ((t.To != current || t.CanTransitionToSelf) && Holds(t, current, from, first)) return t;
        foreach (var t in current.Transitions)
            if (Holds(t, current, from, first)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState current, float from, bool first)
    {
        float? exit = t.ExitTime ?? (t.Conditions.Count == 0 ? 1f : null);
        if (exit is { } e && !ExitReached(e, current, from, first)) return false;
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

    /// <summary>
    /// An exit time of 1 or more is reached once and stays reached; below 1 on a looping clip it is a
    /// point in every loop, reached only by the frame that passes it.
    /// </summary>
    private bool ExitReached(float exit, AnimatorState current, float from, bool first)
    {
        if (exit >= 1 || current.Clip is not { Loop: true }) return NormalizedTime >= exit;
        float before = from - exit, after = NormalizedTime - exit;
        if (first && before == MathF.Floor(before)) return true;
        return MathF.Floor(after) > MathF.Floor(before);
    }

    /// <summary>
    /// Events whose place in the clip lies in [from, to) of normalised time, loop by loop; an event at
    /// the very end of the clip counts in (from, to], so a frame landing on the end fires it once.
    /// </summary>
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
                bool atEnd = e.Time >= length;
                if (atEnd ? at <= from || at > to : at < from || at >= to) continue;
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

    /// <summary>Puts the current state's pose on the nodes, blended with the state being left while a fade runs.</summary>
    private void Apply()
    {
        if (fade != null)
        {
            float w = Math.Clamp(fade.Elapsed / fade.Duration, 0, 1);
            float fromTime = ClipTime(fade.From, fade.FromTime), toTime = ClipTime(state!, NormalizedTime);
            foreach (var ch in fade.Channels)
            {
                var target = Target(ch.Path);
                if (target == null) continue;
                float a = ch.From?.Evaluate(fromTime) ?? ch.Start;
                float b = ch.To?.Evaluate(toTime) ?? ch.Start;
                ApplyTrack(target, ch.Property, a + (b - a) * w);
            }
            return;
        }
        if (state?.Clip is not { } clip || clip.Tracks.Count == 0) return;
        float t = ClipTime(state, NormalizedTime);
        foreach (var track in clip.Tracks)
        {
            var target = Target(track.Path);
            if (target == null) continue;
            ApplyTrack(target, track.Property, track.Curve.Evaluate(t));
        }
    }

    /// <summary>Seconds into the state's clip at a normalised time (wrapped for loops, held at the ends otherwise).</summary>
    private static float ClipTime(AnimatorState s, float normalizedTime)
    {
        bool loop = s.Clip?.Loop ?? false;
        float n = loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
        return n * s.Length;
    }

    /// <summary>
    /// Pairs the tracks of the state being left with the target's by node and property; a property
    /// only one side animates blends with the value it had when the fade began.
    /// </summary>
    private void BeginFade(AnimatorState leaving, AnimatorState entering, float duration)
    {
        var next = new CrossFade(leaving, NormalizedTime, duration);
        var index = new Dictionary<(string, AnimatedProperty), int>();
        void Add(AnimationClip? clip, bool isTarget)
        {
            if (clip == null) return;
            foreach (var track in clip.Tracks)
            {
                var key = (track.Path, track.Property);
                if (!index.TryGetValue(key, out int i))
                {
                    var node = Target(track.Path);
                    if (node == null) continue;
                    i = next.Channels.Count;
                    index[key] = i;
                    next.Channels.Add(new FadeChannel(track.Path, track.Property, ReadTrack(node, track.Property)));
                }
                if (isTarget) next.Channels[i].To = track.Curve;
                else next.Channels[i].From = track.Curve;
            }
        }
        Add(leaving.Clip, false);
        Add(entering.Clip, true);
        fade = next;
    }

    private static float ReadTrack(Node target, AnimatedProperty property)
    {
        switch (property)
        {
            case AnimatedProperty.PositionX: return target.LocalPosition.X;
            case AnimatedProperty.PositionY: return target.LocalPosition.Y;
            case AnimatedProperty.Rotation: return target.LocalRotation;
            case AnimatedProperty.ScaleX: return target.LocalScale.X;
            case AnimatedProperty.ScaleY: return target.LocalScale.Y;
            case AnimatedProperty.Active: return target.ActiveSelf ? 1 : 0;
        }
        foreach (var c in target.Components)
        {
            if (property == AnimatedProperty.Frame && c is IFramed f) return f.Frame;
            if (c is ITintable t)
                return property switch
                {
                    AnimatedProperty.Alpha => t.Tint.A / 255f,
                    AnimatedProperty.TintR => t.Tint.R / 255f,
                    AnimatedProperty.TintG => t.Tint.G / 255f,
                    AnimatedProperty.TintB => t.Tint.B / 255f,
                    _ => 0,
                };
        }
        return 0;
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
