/*
 * Writes a line of engine readings into a DemoLabel from an endless coroutine begun in Start.
 * Awake looks up the services, while the label, animator and coin must be assigned by the scene's
 * builder before the coroutine first reads them.
 */
using System.Globalization;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Scenes;

namespace Zindle.Demo;

/// <summary>Shows what the engine is doing, a few times a second (each new text is rendered once).</summary>
public sealed class DemoStatus : Component
{
    private const float RefreshSeconds = 0.25f;

    public DemoLabel label = null!;
    public Animator animator = null!;
    public DemoCoin coin = null!;
    private AudioSystem audio = null!;
    private DeviceInfo device = null!;

    protected override void Awake()
    {
        audio = Host.Services.Get<AudioSystem>();
        device = Host.Services.Get<DeviceInfo>();
    }

    protected override void Start() => StartCoroutine(Refresh());

    private System.Collections.IEnumerator Refresh()
    {
        while (true)
        {
            string sound = audio.IsAudible ? "sound on" : "silent";
            // The remainder drops completed loops, so a normalized time of 2.3 shows as 0.3. The
            // invariant culture keeps the decimal point the same on every machine.
            label.Text = string.Create(CultureInfo.InvariantCulture,
                $"{animator.CurrentStateName} {animator.NormalizedTime % 1:0.0} · laps {coin.Laps} · {sound} · {device.ScreenWidth}×{device.ScreenHeight} @ {device.Dpi:0} dpi · v{device.Version}");
            yield return new Zindle.Platform.Timing.WaitForSeconds(RefreshSeconds);
        }
    }
}
