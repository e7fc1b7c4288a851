/*
 * States of a camera feed; Play, Pause and Stop leave Failed unchanged.
 */
namespace Zindle.Platform.Camera;

public enum CameraFeedState
{
    Idle,
    Playing,
    Paused,
    Stopped,
    Failed,
}
