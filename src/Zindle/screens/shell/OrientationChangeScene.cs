using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>The short intermediate scene of a screen turn: a plain backdrop and the transition.</summary>
public static class OrientationChangeScene
{
    [SceneBuilder(SceneNames.OrientationChange)]
    public static void Build(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.Background = Color.FromHex("#2B1D3D");
        scene.CreateNode("OrientationTransition").AddComponent<OrientationTransition>();
    }
}
