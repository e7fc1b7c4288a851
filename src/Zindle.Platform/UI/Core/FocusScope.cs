using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// A screen or a panel as the keyboard sees it. A scope is open while it is enabled and its node
/// is active; the newest open scope leads: when it opens its <see cref="InitialFocus"/> (else its
/// first Tab stop) takes the focus as soon as it can, Enter with no control that takes it presses
/// its <see cref="DefaultButton"/>, and Esc presses its <see cref="CancelButton"/> or runs its
/// <see cref="Escape"/>. A modal scope keeps Tab inside itself. When a scope closes, the focus
/// goes back to the control that had it before. The controls of a closed scope are never Tab stops.
/// </summary>
public sealed class FocusScope : Component
{
    private Action? escapeEntry;

    /// <summary>
    /// Where the focus starts; the focus waits for it while it cannot be focused (hidden or
    /// disabled). Without it, the default button, else the first Tab stop inside the scope.
    /// </summary>
    public Func<Selectable?>? InitialFocus { get; set; }

    /// <summary>Pressed by Enter when the focused control does not take it (or nothing is focused).</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Pressed by Esc; while it cannot be pressed (a request runs), Esc does nothing at all.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Run by Esc when there is no <see cref="CancelButton"/>.</summary>
    public Action? Escape { get; set; }

    /// <summary>Tab and Shift+Tab stay among this scope's controls while it leads (panels and dialogs).</summary>
    public bool Modal { get; set; }

    public bool IsOpen => IsActiveAndEnabled;

    /// <summary>The control that had the focus when the scope opened.</summary>
    internal Selectable? Opener { get; set; }

    private EventSystem Events => EventSystem.For(Scene);

    protected internal override void OnEnable()
    {
        Events.OpenScope(this);
        if (CancelButton != null || Escape != null)
        {
            escapeEntry = OnEscape;
            Events.PushEscapeHandler(this, escapeEntry);
        }
    }

    protected internal override void OnDisable()
    {
        if (Scene.IsUnloaded) return;
        if (escapeEntry != null) Events.PopEscapeHandler(escapeEntry);
        escapeEntry = null;
        Events.CloseScope(this);
    }

    private void OnEscape()
    {
        if (CancelButton != null)
        {
            if (CancelButton.IsActiveAndEnabled) CancelButton.HandleSubmit();
            return;
        }
        Escape?.Invoke();
    }

    /// <summary>Whether <paramref name="node"/> lies inside this scope's node.</summary>
    public bool Contains(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == Node) return true;
        return false;
    }

    /// <summary>The control the focus goes to when the scope leads; null when none can take it now.</summary>
    internal Selectable? ChooseInitial(Func<IReadOnlyList<Selectable>> tabStops)
    {
        if (InitialFocus != null) return InitialFocus() is { } chosen && EventSystem.CanFocus(chosen) ? chosen : null;
        if (DefaultButton != null && EventSystem.CanFocus(DefaultButton)) return DefaultButton;
        // The Tab order walks the whole scene: only asked for when nothing named the start.
        foreach (var s in tabStops())
            if (Contains(s.Node)) return s;
        return null;
    }
}
