using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>The "OrientationChange" scene: turn the screen, let it settle, then load the next screen.</summary>
public sealed class OrientationTransition : Component
{
    public static class Constants
    {
        /// <summary>Seconds for the device to rotate and the layout to settle.</summary>
        public const float rotationSettleTime = 1.0f;
    }

    private SceneLoader? sceneLoader;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        if (sceneLoader == null) return;
        DeviceScreen.Orientation = sceneLoader.nextSceneScreenOrientation;
        Schedule(Constants.rotationSettleTime, () => sceneLoader.LoadScene(sceneLoader.nextSceneToLoadName));
    }
}
