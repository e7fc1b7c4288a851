using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal bool Releasing { get; private set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t) => t.IsOn && toggles.Count(x => x.IsOn) == 1;

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        Releasing = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (t != on && t.IsOn) t.Set(false, notify);
        }
        finally
        {
            Releasing = false;
        }
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed (a reset).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        Releasing = true;
        try
        {
            foreach (var t in toggles.ToArray()) t.Set(false, notify);
        }
        finally
        {
            Releasing = false;
        }
    }

    // Authored states may have several toggles on, or none; settle on one before the first frame.
    protected internal override void Start()
    {
        if (AllowSwitchOff)
        {
            var first = toggles.FirstOrDefault(t => t.IsOn);
            if (first != null) NotifyToggleOn(first, notify: false);
            return;
        }
        var keep = toggles.FirstOrDefault(t => t.IsOn) ?? toggles.FirstOrDefault();
        if (keep == null) return;
        if (!keep.IsOn) keep.SetIsOnWithoutNotify(true);
        NotifyToggleOn(keep, notify: false);
    }
}
