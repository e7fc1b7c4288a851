using System.Numerics;

namespace Zindle.Platform.Input;

/// <summary>This frame's input, as components read it.</summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();

    /// <summary>When off, only the first finger is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public IReadOnlyList<Touch> Touches => frame.Touches;
    public int TouchCount => frame.Touches.Count;
    public Touch GetTouch(int index) => frame.Touches[index];

    public Vector2? PointerPosition => frame.PointerPosition;
    public Vector2 Wheel => frame.Wheel;
    public string Text => frame.Text;
    public KeyModifiers Modifiers => frame.Modifiers;
    public IReadOnlyList<Key> KeysPressed => frame.KeysPressed;
    public IReadOnlyList<string> DroppedFiles => frame.DroppedFiles;

    public bool IsKeyDown(Key key) => frame.KeysDown.Contains(key);
    public bool WasKeyPressed(Key key) => frame.KeysPressed.Contains(key);
    public bool WasKeyReleased(Key key) => frame.KeysReleased.Contains(key);

    /// <summary>Set when a handler has used this frame's key press, so that others leave it alone.</summary>
    public HashSet<Key> ConsumedKeys { get; } = [];

    public bool TryConsumeKey(Key key)
    {
        if (!WasKeyPressed(key) || !ConsumedKeys.Add(key)) return false;
        return true;
    }

    internal void Update(IInputSource source)
    {
        frame.Clear();
        ConsumedKeys.Clear();
        source.Poll(frame);
        if (!MultiTouchEnabled && frame.Touches.Count > 1)
        {
            var first = frame.Touches[0];
            frame.Touches.Clear();
            frame.Touches.Add(first);
        }
    }
}
