using Zindle.Core;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>Switches its object on or off by the build's running mode, once, when created.</summary>
public sealed class TargetableEnabler : Component
{
    public bool enabledForDev = true;
    public bool enabledForDemo = true;
    public bool enabledForCustom = true;
    public bool enabledByDefault = true;

    protected override void Awake() =>
        Node.SetActive(TargetSlot.Pick(ServerConfiguration.activeMode, enabledForDev, enabledForDemo, enabledForCustom, enabledByDefault));
}
