/*
 * Collects the tracks and events of one animation. The typed methods break their keys into
 * single-float curves, one track for each vector or colour component, and hand them to Track.
 * Every fluent method changes this clip and returns it, so calls chain without making copies. An
 * Animator reads the finished lists and Length to pose nodes and fire events.
 */
using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Animation;

/// <summary>
/// Movement, turning, scaling, fading, tinting and frame switching over time, with events. Built
/// with the fluent methods: <c>new AnimationClip("Pop").Scale("", (0, Vector2.One), (0.2f, new(1.2f)))</c>.
/// </summary>
public sealed class AnimationClip(string name, bool loop = false)
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];
    private float? length;

    public string Name { get; } = name;
    public bool Loop { get; set; } = loop;
    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        // Worked out on each read, so tracks and events added later still count. With a last key
        // at 0.2 and an event at 0.5 it gives 0.5; an empty clip gives 0.
        get => length ?? Math.Max(tracks.Count == 0 ? 0 : tracks.Max(t => t.Curve.Duration), events.Count == 0 ? 0 : events.Max(e => e.Time));
        set => length = value;
    }

    public AnimationClip Track(string path, AnimatedProperty property, Interpolation interpolation, params (float Time, float Value)[] keys)
    {
        // The curve's constructor throws on an empty key list, so each track needs at least one
        // key. A second track for the same path and property is kept too, and the later one wins
        // because Animator applies them in order.
        tracks.Add(new AnimationTrack(path, property, new AnimationCurve(keys, interpolation)));
        return this;
    }

    public AnimationClip Move(string path, params (float Time, Vector2 Position)[] keys) =>
        Track(path, AnimatedProperty.PositionX, Interpolation.Smooth, [.. keys.Select(k => (k.Time, k.Position.X))])
            .Track(path, AnimatedProperty.PositionY, Interpolation.Smooth, [.. keys.Select(k => (k.Time, k.Position.Y))]);

    public AnimationClip Turn(string path, params (float Time, float Degrees)[] keys) =>
        Track(path, AnimatedProperty.Rotation, Interpolation.Smooth, keys);

    public AnimationClip Scale(string path, params (float Time, Vector2 Scale)[] keys) =>
        Track(path, AnimatedProperty.ScaleX, Interpolation.Smooth, [.. keys.Select(k => (k.Time, k.Scale.X))])
            .Track(path, AnimatedProperty.ScaleY, Interpolation.Smooth, [.. keys.Select(k => (k.Time, k.Scale.Y))]);

    public AnimationClip Fade(string path, params (float Time, float Alpha)[] keys) =>
        Track(path, AnimatedProperty.Alpha, Interpolation.Linear, keys);

    /// <summary>
    /// Channels are scaled from bytes to 0..1, the range Animator turns back into bytes. Alpha has
    /// no track here; Fade animates it.
    /// </summary>
    public AnimationClip Tint(string path, params (float Time, Color Color)[] keys) =>
        Track(path, AnimatedProperty.TintR, Interpolation.Linear, [.. keys.Select(k => (k.Time, k.Color.R / 255f))])
            .Track(path, AnimatedProperty.TintG, Interpolation.Linear, [.. keys.Select(k => (k.Time, k.Color.G / 255f))])
            .Track(path, AnimatedProperty.TintB, Interpolation.Linear, [.. keys.Select(k => (k.Time, k.Color.B / 255f))]);

    /// <summary>
    /// Step avoids in-between values: a blended curve from frame 2 to frame 4 would show frame 3 on
    /// the way.
    /// </summary>
    public AnimationClip Frames(string path, params (float Time, int Frame)[] keys) =>
        Track(path, AnimatedProperty.Frame, Interpolation.Step, [.. keys.Select(k => (k.Time, (float)k.Frame))]);

    public AnimationClip Activate(string path, params (float Time, bool Active)[] keys) =>
        Track(path, AnimatedProperty.Active, Interpolation.Step, [.. keys.Select(k => (k.Time, k.Active ? 1f : 0f))]);

    public AnimationClip Event(float time, string operation, object? argument = null)
    {
        events.Add(new AnimationEvent(time, operation, argument));
        // Animator fires events in list order, so the list must stay sorted by time. List.Sort is
        // not stable: events with equal times may change places.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
