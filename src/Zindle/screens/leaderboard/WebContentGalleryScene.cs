using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Leaderboard;

/// <summary>The content panel opened on the privacy policy, for a look in the window.</summary>
public static class WebContentGalleryScene
{
    [SceneBuilder("WebContentGallery")]
    public static void Build(Scene scene)
    {
        scene.CreateNode("Main Camera").AddComponent<Camera2D>().Background = Color.FromHex("#5B3CC4");
        var canvas = UiBuilder.Canvas(scene);
        var handler = WebContentPanel.Build(canvas.Node, new UiBuilder(UiTheme.Default));
        canvas.Node.AddComponent<WebContentGalleryLauncher>().handler = handler;
    }
}
