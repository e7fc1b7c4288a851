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
    private const int MouseFinger = 0;
    private readonly Dictionary<int, Vector2> down = [];
    private readonly Dictionary<int, Vector2> seen = [];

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
            var pointer = frame.PointerPosition;
            Script.Poll(frame);
            frame.PointerPosition ??= pointer;
        }
    }

    private void PollPointer(InputFrame frame)
    {
        if (Raylib.IsCursorOnScreen()) frame.PointerPosition = Raylib.GetMousePosition();
        frame.Wheel = Raylib.GetMouseWheelMoveV();

        seen.Clear();
        if (!Focused)
        {
            foreach (var (id, p) in down) frame.Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Canceled));
            down.Clear();
            return;
        }

        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++)
        {
            int id = Raylib.GetTouchPointId(i) + 1;
            seen[id] = Raylib.GetTouchPosition(i);
        }

        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        // A click shorter than a frame still begins here and ends on the next frame.
        if (mouseDown || mousePressed) seen[MouseFinger] = mouse;

        foreach (var (id, p) in seen)
        {
            if (down.TryGetValue(id, out var last))
            {
                var phase = p == last ? TouchPhase.Stationary : TouchPhase.Moved;
                frame.Touches.Add(new Touch(id, p, p - last, phase));
            }
            else frame.Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
            down[id] = p;
        }

        foreach (var id in down.Keys.ToArray())
        {
            if (seen.ContainsKey(id)) continue;
            EmitEnd(frame, id, id == MouseFinger ? mouse : down[id]);
        }
    }

    private void EmitEnd(InputFrame frame, int id, Vector2 p)
    {
        if (!down.Remove(id, out var last)) return;
        frame.Touches.Add(new Touch(id, p, p - last, TouchPhase.Ended));
    }

    private static void PollKeys(InputFrame frame)
    {
        foreach (var (key, rl) in KeyMap.All)
        {
            if (Raylib.IsKeyDown(rl)) frame.KeysDown.Add(key);
            if (Raylib.IsKeyReleased(rl)) frame.KeysReleased.Add(key);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) frame.KeysPressed.Add(key);
        }
        foreach (var (key, rl) in KeyMap.All)
            if (Raylib.IsKeyPressedRepeat(rl) && !frame.KeysPressed.Contains(key)) frame.KeysPressed.Add(key);

        var mods = KeyModifiers.None;
        if (frame.KeysDown.Contains(Key.LeftShift) || frame.KeysDown.Contains(Key.RightShift)) mods |= KeyModifiers.Shift;
        if (frame.KeysDown.Contains(Key.LeftControl) || frame.KeysDown.Contains(Key.RightControl)) mods |= KeyModifiers.Control;
        if (frame.KeysDown.Contains(Key.LeftAlt) || frame.KeysDown.Contains(Key.RightAlt)) mods |= KeyModifiers.Alt;
        frame.Modifiers = mods;
    }

    private static void PollText(InputFrame frame)
    {
        var text = new System.Text.StringBuilder();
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
        Raylib.UnloadDroppedFiles(list);
    }
}
