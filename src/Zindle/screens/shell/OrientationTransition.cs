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
        // Reached with a next screen this build lacks (opened from the command line): back where the member was.
        bool back = !Host.HasScene(sceneLoader.nextSceneToLoadName);
        if (back)
        {
            sceneLoader.nextSceneToLoadName = sceneLoader.lastSceneLoadedName;
            sceneLoader.nextSceneScreenOrientation = sceneLoader.lastLandscapeScreenOrientation;
        }
        DeviceScreen.Orientation = sceneLoader.nextSceneScreenOrientation;
        Schedule(back ? 0 : Constants.rotationSettleTime, () => sceneLoader.LoadScene(sceneLoader.nextSceneToLoadName));
    }
}
