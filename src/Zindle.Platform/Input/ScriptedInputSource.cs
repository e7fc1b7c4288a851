using System.Numerics;

namespace Zindle.Platform.Input;

/// <summary>
/// Input played from code or a script, through the same path as the window's. Each queued step is
/// one frame; a finger that is down and not moved reports <see cref="TouchPhase.Stationary"/>.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<Action<InputFrame>> steps = new();
    private readonly Dictionary<int, Vector2> down = [];
    private readonly HashSet<Key> keysHeld = [];
    private KeyModifiers heldModifiers;

    public Vector2? PointerPosition { get; set; }

    public bool IsIdle => steps.Count == 0;
    public int PendingSteps => steps.Count;

    public void Press(Vector2 p, int finger = 0) => steps.Enqueue(f => Emit(f, finger, p, TouchPhase.Began));
    public void MoveTo(Vector2 p, int finger = 0) => steps.Enqueue(f => Emit(f, finger, p, TouchPhase.Moved));
    public void Release(Vector2 p, int finger = 0) => steps.Enqueue(f => Emit(f, finger, p, TouchPhase.Ended));
    public void Cancel(int finger = 0) => steps.Enqueue(f => Emit(f, finger, down.GetValueOrDefault(finger), TouchPhase.Canceled));

    /// <summary>Press and release at a point on two frames.</summary>
    public void Tap(Vector2 p, int finger = 0)
    {
        Press(p, finger);
        Release(p, finger);
    }

    /// <summary>Press, move in <paramref name="frames"/> steps, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int finger = 0)
    {
        Press(from, finger);
        for (int i = 1; i <= Math.Max(1, frames); i++)
            MoveTo(Vector2.Lerp(from, to, i / (float)Math.Max(1, frames)), finger);
        Release(to, finger);
    }

    public void Hover(Vector2 p) => steps.Enqueue(_ => PointerPosition = p);

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None) => steps.Enqueue(f =>
    {
        f.KeysPressed.Add(key);
        f.KeysDown.Add(key);
        f.Modifiers |= modifiers;
        steps2.Enqueue(g => g.KeysReleased.Add(key));
    });

    public void HoldModifiers(KeyModifiers modifiers) => steps.Enqueue(_ => heldModifiers = modifiers);

    public void Type(string text) => steps.Enqueue(f => f.Text = text);

    public void Scroll(Vector2 at, float wheelY) => steps.Enqueue(f =>
    {
        PointerPosition = at;
        f.Wheel = new Vector2(0, wheelY);
    });

    public void DropFile(string path) => steps.Enqueue(f => f.DroppedFiles.Add(path));

    /// <summary>A frame with nothing new.</summary>
    public void Idle() => steps.Enqueue(_ => { });

    // Releases that belong to a key step arrive on the frame after it.
    private readonly Queue<Action<InputFrame>> steps2 = new();

    public void Poll(InputFrame frame)
    {
        while (steps2.Count > 0) steps2.Dequeue()(frame);
        foreach (var (finger, p) in down)
            frame.Touches.Add(new Touch(finger, p, Vector2.Zero, TouchPhase.Stationary));
        if (steps.Count > 0) steps.Dequeue()(frame);
        foreach (var k in keysHeld) frame.KeysDown.Add(k);
        frame.Modifiers |= heldModifiers;
        frame.PointerPosition = PointerPosition;
    }

    private void Emit(InputFrame f, int finger, Vector2 p, TouchPhase phase)
    {
        var last = down.GetValueOrDefault(finger, p);
        f.Touches.RemoveAll(t => t.FingerId == finger);
        f.Touches.Add(new Touch(finger, p, p - last, phase));
        PointerPosition = p;
        if (phase is TouchPhase.Began or TouchPhase.Moved) down[finger] = p;
        else down.Remove(finger);
    }
}
