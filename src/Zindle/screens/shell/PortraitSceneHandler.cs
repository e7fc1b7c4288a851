using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>Fixes the orientation of its scene: portrait for the photo screen, landscape left elsewhere.</summary>
public sealed class PortraitSceneHandler : Component
{
    protected override void Start() =>
        DeviceScreen.Orientation = Scene.Name == SceneNames.ProfilePicture ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
}
