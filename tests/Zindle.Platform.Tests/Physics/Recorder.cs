/*
 * Lets a test read which contact and trigger callbacks a node received, and in what order, from
 * one shared log. Collision enters are also kept whole, for tests that need more than the other
 * side's name.
 */
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Tests.Physics;

/// <summary>Writes down every contact and trigger call it receives, as "kind:other".</summary>
internal sealed class Recorder : Component, ICollisionEnter2D, ICollisionExit2D, ITriggerEnter2D, ITriggerExit2D
{
    public List<string> Log { get; } = [];
    public List<Collision2D> Collisions { get; } = [];
    public Action<Collision2D>? OnEnter { get; set; }

    public void OnCollisionEnter2D(Collision2D c)
    {
        Log.Add("enter:" + c.Name);
        // Stored before OnEnter is called, so a callback that looks at the log or the list finds
        // the current collision already there.
        Collisions.Add(c);
        OnEnter?.Invoke(c);
    }

    public void OnCollisionExit2D(Collision2D c) => Log.Add("exit:" + c.Name);
    public void OnTriggerEnter2D(Collider2D other) => Log.Add("trigger-enter:" + other.Node.Name);
    public void OnTriggerExit2D(Collider2D other) => Log.Add("trigger-exit:" + other.Node.Name);
}
