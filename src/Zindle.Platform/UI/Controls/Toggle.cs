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
            if (isOn) group.NotifyToggleOn(this, notify: true);
        }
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
        if (Graphic != null) Graphic.Enabled = isOn;
        if (OffGraphic != null) OffGraphic.Enabled = !isOn;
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
