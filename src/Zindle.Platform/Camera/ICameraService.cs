namespace Zindle.Platform.Camera;

/// <summary>The machine's cameras: the device list and a live feed for one of them.</summary>
public interface ICameraService
{
    /// <summary>The devices in the order the system lists them; empty when there is none.</summary>
    IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>A feed for the named device, not yet playing; one that fails to open reports <see cref="CameraFeedState.Failed"/>.</summary>
    CameraFeed Open(string deviceName);
}
