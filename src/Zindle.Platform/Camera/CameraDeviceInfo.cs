namespace Zindle.Platform.Camera;

/// <summary>One capture device as the camera service lists it.</summary>
public sealed record CameraDeviceInfo(string Name, bool IsFrontFacing);
