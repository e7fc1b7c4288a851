namespace Zindle.Platform.Camera;

/// <summary>
/// The cameras of a run: the real devices, or the synthetic pair when the machine has none (so the
/// photo flow runs anywhere, under Xvfb included). Listing devices is left until first asked for.
/// </summary>
public sealed class DesktopCameras(ICameraService devices, ICameraService fallback) : ICameraService
{
    private readonly Lazy<ICameraService> chosen = new(() => devices.Devices.Count > 0 ? devices : fallback);

    /// <summary>The service for <c>--camera</c>: "synthetic", "device" (real cameras only) or none (real, else synthetic).</summary>
    public static ICameraService For(string? option) => option switch
    {
        "synthetic" => new SyntheticCamera(),
        "device" => new FlashCapCameras(),
        _ => new DesktopCameras(new FlashCapCameras(), new SyntheticCamera()),
    };

    public IReadOnlyList<CameraDeviceInfo> Devices => chosen.Value.Devices;

    public CameraFeed Open(string deviceName) => chosen.Value.Open(deviceName);
}
