using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Web.Gallery;

/// <summary>A look at the web view: a long policy, a day's feedback and a prize page, switched with the tabs or keys 1 to 3.</summary>
public static class WebGalleryScene
{
    [SceneBuilder("WebGallery")]
    public static void Build(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.Background = Color.FromHex("#5B3CC4");
        var node = scene.CreateNode("WebGallery");
        var view = scene.CreateNode("webView").AddComponent<WebView>();
        node.AddComponent<WebGalleryController>().webView = view;
    }
}
