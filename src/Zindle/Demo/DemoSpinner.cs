using Zindle.Platform.Device;
using Zindle.Platform.Scenes;

namespace Zindle.Demo;

/// <summary>Shows the busy indicator while the demonstration runs (it is an overlay of the host).</summary>
public sealed class DemoSpinner : Component
{
    private BusyIndicator busy = null!;

    protected override void Awake() => busy = Host.Services.Get<BusyIndicator>();
    protected override void OnEnable() => busy.Show();
    protected override void OnDisable() => busy.Hide();
}
