namespace Zindle.Platform.UI;

/// <summary>
/// An on/off control. In a <see cref="ToggleGroup"/>, turning one on turns the others off first;
/// this toggle's <see cref="OnValueChanged"/> then fires last.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public event Action<bool>? OnValueChanged;

    /// <summary>Shown while the toggle is on (the check mark, or the selected look of a tab).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Shown while the toggle is off, if set.</summary>
    public Graphic? OffGraphic { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group == null) return;
            group.Register(this);
            // While a scene is being built the group settles its toggles when it starts.
            if (isOn && IsAwake) group.NotifyToggleOn(this, notify: true);
        }
    }

    public override void DescribeState(IDictionary<string, object?> state)
    {
        base.DescribeState(state);
        state["isOn"] = isOn;
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            UpdateGraphics();
            return;
        }
        // The last one on in a group that must keep one stays on.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOneOn(this) && !group.Releasing) return;
        isOn = value;
        UpdateGraphics();
        if (isOn && group != null) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged?.Invoke(isOn);
    }

    private void UpdateGraphics()
    {
        Show(Graphic, isOn);
        Show(OffGraphic, !isOn);
    }

    // A graphic on its own node goes with its children (a check mark's tick); one on the toggle's node is only hidden.
    private void Show(Graphic? g, bool visible)
    {
        if (g == null) return;
        if (g.Node == Node) g.Enabled = visible;
        else g.Node.SetActive(visible);
    }

    protected internal override void Awake() => UpdateGraphics();

    protected internal override void OnDestroy() => group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override bool HandleSubmit()
    {
        if (!IsInteractable()) return false;
        IsOn = !isOn;
        return true;
    }
}
