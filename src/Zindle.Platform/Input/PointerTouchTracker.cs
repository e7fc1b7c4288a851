using System.Numerics;

namespace Zindle.Platform.Input;

/// <summary>
/// Turns what a window reports each frame (the left mouse button, touch-screen points) into
/// touches with phases. The mouse is finger 0; touch points keep their own ids above it. A click
/// shorter than a frame still begins, and ends on the next frame; losing focus cancels every finger.
/// </summary>
public sealed class PointerTouchTracker
{
    public const int MouseFinger = 0;

    private readonly Dictionary<int, Vector2> down = [];
    private readonly Dictionary<int, Vector2> seen = [];

    /// <param name="touchPoints">Touch-screen points this frame, by the device's ids (0 and up).</param>
    public void Update(InputFrame frame, bool focused, Vector2 mouse, bool mouseDown, bool mousePressed, IReadOnlyList<(int Id, Vector2 Position)> touchPoints)
    {
        seen.Clear();
        if (!focused)
        {
            foreach (var (id, p) in down) frame.Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Canceled));
            down.Clear();
            return;
        }
        foreach (var (id, p) in touchPoints)
        {
            // Some platforms echo the pressed mouse as a touch point: that is the mouse, not a second finger.
            if (mouseDown && Vector2.DistanceSquared(p, mouse) < 1) continue;
            seen[id + 1] = p;
        }
        if (mouseDown || mousePressed) seen[MouseFinger] = mouse;

        foreach (var (id, p) in seen)
        {
            if (down.TryGetValue(id, out var last))
                frame.Touches.Add(new Touch(id, p, p - last, p == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                frame.Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
            down[id] = p;
        }
        foreach (var id in down.Keys.ToArray())
        {
            if (seen.ContainsKey(id)) continue;
            var p = id == MouseFinger ? mouse : down[id];
            frame.Touches.Add(new Touch(id, p, p - down[id], TouchPhase.Ended));
            down.Remove(id);
        }
    }
}
