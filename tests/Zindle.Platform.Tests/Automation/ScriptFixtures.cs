using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Tests.Automation;

/// <summary>A label with a fixed rectangle: what the UI toolkit's elements look like to scripts.</summary>
internal class ScriptLabel : Component, ITextSource, IScreenBounds, IAutomationState
{
    public string? Text { get; set; }
    public RectF Rect { get; set; }
    public string? VisibleText => Text;
    public RectF? ScreenRect => Rect;
    public void DescribeState(IDictionary<string, object?> state) => state["flavour"] = "label";
}

/// <summary>Counts presses that begin and end inside its rectangle, and keeps every touch it saw.</summary>
internal sealed class ScriptButton : ScriptLabel
{
    private bool pressed;
    public int Clicks { get; private set; }
    public List<(Touch Touch, double Time)> Seen { get; } = [];

    protected internal override void Update(float dt)
    {
        foreach (var t in Host.Input.Touches)
        {
            Seen.Add((t, Clock.Time));
            if (t.Phase == TouchPhase.Began) pressed = Rect.Contains(t.Position);
            if (t.Phase == TouchPhase.Ended && pressed && Rect.Contains(t.Position)) Clicks++;
        }
    }
}

/// <summary>A text field: a tap focuses it, Ctrl+A selects all, typing replaces a selection.</summary>
internal sealed class ScriptField : ScriptLabel
{
    private bool focused, allSelected;
    public List<(Key Key, KeyModifiers Mods)> Keys { get; } = [];

    protected internal override void Update(float dt)
    {
        var input = Host.Input;
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began) focused = Rect.Contains(t.Position);
        foreach (var k in input.KeysPressed) Keys.Add((k, input.Modifiers));
        if (!focused) return;
        if (input.WasKeyPressed(Key.A) && input.Modifiers.HasFlag(KeyModifiers.Control)) allSelected = true;
        if (input.Text.Length > 0)
        {
            Text = allSelected ? input.Text : Text + input.Text;
            allSelected = false;
        }
    }
}
