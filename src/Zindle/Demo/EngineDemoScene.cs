using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Demo;

/// <summary>The engine demonstration shown until the game has its own first scene.</summary>
public static class EngineDemoScene
{
    [SceneBuilder("EngineDemo")]
    public static void Build(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5;
        camera.Background = Color.FromHex("#1B2340");
        scene.CreateNode("Backdrop").AddComponent<DemoBackdrop>();
    }
}
