/*
 * Builds one message card through MessageScene.Card and adds a picture anchored to its bottom
 * edge; LoginSceneController loads this scene when the server answers a user request with 403.
 */
using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "ForceUpdate" scene: a friendly static screen asking for the new version of the app.</summary>
public static class ForceUpdateScene
{
    [SceneBuilder(SceneNames.ForceUpdate)]
    public static void Build(Scene scene)
    {
        var card = MessageScene.Card(scene, "Time for an update!",
            "A new version of Zindle is ready. Please update the app to keep playing; your progress is safe with your workspace.",
            "I've learned new tricks!");
        var picture = AccountUi.Element(card, "UpdatePicture");
        picture.Place(new Vector2(0.5f, 0), new Vector2(480, 280), new Vector2(0, 50), new Vector2(0.5f, 0));
        var art = scene.Host.Services.TryGet<ArtLibrary>();
        // With no ArtLibrary service the null-conditional chain stops before Get and Frames,
        // leaving a null sprite instead of throwing here.
        picture.Node.AddComponent(new Image { Sprite = art?.Get(AccountBackdrop.UpdateArt).Frames[0], PreserveAspect = true, RaycastTarget = false });
    }
}
