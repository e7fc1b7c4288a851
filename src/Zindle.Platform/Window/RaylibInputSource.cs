/*
 * Fills an InputFrame from raylib's current input state. Poll reads pointer and touches, keys,
 * text and dropped files in turn, then lets an optional script add to the same frame. Mouse and
 * touch points go through one tracker, which lives across polls and is also told whether the
 * window has focus.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zindle.Platform.Input;

namespace Zindle.Platform.Window;

/// <summary>
/// The window's input. raylib reports no touches for the mouse, so the left button becomes finger 0
/// with the usual phases; touch-screen points keep their own ids above it. While a script plays,
/// its input comes through here too, after the window's.
/// </summary>
public sealed unsafe class RaylibInputSource : IInputSource
{
    private readonly PointerTouchTracker tracker = new();
    private readonly List<(int, Vector2)> touchPoints = [];

    /// <summary>Played after the window's own input (scripts).</summary>
    public ScriptedInputSource? Script { get; set; }

    /// <summary>False while the window has no focus: held fingers are cancelled.</summary>
    internal bool Focused { get; set; } = true;

    public void Poll(InputFrame frame)
    {
        PollPointer(frame);
        PollKeys(frame);
        PollText(frame);
        PollDrops(frame);
        if (Script != null)
        {
            // The window's pointer is kept aside, so a script that leaves the position null does
            // not erase it, while a position set by the script wins.
            var pointer = frame.PointerPosition;
            Script.Poll(frame);
            frame.PointerPosition ??= pointer;
        }
    }

    private void PollPointer(InputFrame frame)
    {
        if (Raylib.IsCursorOnScreen()) frame.PointerPosition = Raylib.GetMousePosition();
        frame.Wheel = Raylib.GetMouseWheelMoveV();
        touchPoints.Clear();
        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++) touchPoints.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        // The tracker gets the mouse position even when the cursor is off the window, unlike
        // frame.PointerPosition above.
        tracker.Update(frame, Focused, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), touchPoints);
    }

    private static void PollKeys(InputFrame frame)
    {
        foreach (var (key, rl) in KeyMap.All)
        {
            if (Raylib.IsKeyDown(rl)) frame.KeysDown.Add(key);
            if (Raylib.IsKeyReleased(rl)) frame.KeysReleased.Add(key);
        }
        // raylib queues presses and returns 0 once the queue is empty, so the loop drains it and
        // keeps the order in which keys went down.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) frame.KeysPressed.Add(key);
        }
        // Repeats of a held key count as presses too; the Contains check stops a key already taken
        // from the queue from being added twice.
        foreach (var (key, rl) in KeyMap.All)
            if (Raylib.IsKeyPressedRepeat(rl) && !frame.KeysPressed.Contains(key)) frame.KeysPressed.Add(key);

        // Derived from KeysDown, so this has to follow the loop that fills it. Either side's key
        // sets the flag.
        var mods = KeyModifiers.None;
        if (frame.KeysDown.Contains(Key.LeftShift) || frame.KeysDown.Contains(Key.RightShift)) mods |= KeyModifiers.Shift;
        if (frame.KeysDown.Contains(Key.LeftControl) || frame.KeysDown.Contains(Key.RightControl)) mods |= KeyModifiers.Control;
        if (frame.KeysDown.Contains(Key.LeftAlt) || frame.KeysDown.Contains(Key.RightAlt)) mods |= KeyModifiers.Alt;
        frame.Modifiers = mods;
    }

    private static void PollText(InputFrame frame)
    {
        var text = new System.Text.StringBuilder();
        // Drops control characters, and skips surrogates and values above 0x10FFFF, for which
        // ConvertFromUtf32 would throw. A code point above 0xFFFF, such as 0x1F600, is appended as
        // two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        frame.Text = text.ToString();
    }

    private static void PollDrops(InputFrame frame)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        for (int i = 0; i < list.Count; i++)
        {
            var path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
            if (!string.IsNullOrEmpty(path)) frame.DroppedFiles.Add(path);
        }
        // raylib owns the path memory, so it is released only after the loop has copied the paths
        // into managed strings.
        Raylib.UnloadDroppedFiles(list);
    }
}
