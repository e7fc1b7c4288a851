using System.Numerics;

namespace Zindle.Platform.Input;

/// <summary>Everything an input source reports for one frame.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = [];

    /// <summary>Where the pointer hovers, if a mouse is present (window pixels, y down).</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Wheel movement this frame: y positive scrolls up (content moves down).</summary>
    public Vector2 Wheel { get; set; }

    public HashSet<Key> KeysDown { get; } = [];

    /// <summary>Keys pressed this frame, repeats included, in order.</summary>
    public List<Key> KeysPressed { get; } = [];

    public List<Key> KeysReleased { get; } = [];

    public KeyModifiers Modifiers { get; set; }

    /// <summary>Characters typed this frame (keyboard layout applied).</summary>
    public string Text { get; set; } = "";

    public List<string> DroppedFiles { get; } = [];

    public void Clear()
    {
        Touches.Clear();
        PointerPosition = null;
        Wheel = Vector2.Zero;
        KeysDown.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Modifiers = KeyModifiers.None;
        Text = "";
        DroppedFiles.Clear();
    }
}
