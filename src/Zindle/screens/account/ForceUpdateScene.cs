using Zindle.Platform.Scenes;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Account;

/// <summary>The "ForceUpdate" scene: a friendly static screen asking for the new version of the app.</summary>
public static class ForceUpdateScene
{
    [SceneBuilder(SceneNames.ForceUpdate)]
    public static void Build(Scene scene) =>
        MessageScene.Card(scene, "Time for an update!",
            "A new version of Zindle is ready. Please update the app to keep playing; your progress is safe with your workspace.",
            "I've learned some new tricks!");
}
