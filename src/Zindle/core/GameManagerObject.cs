using Zindle.Platform.Scenes;
using Zindle.Screens.Buzz;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;

namespace Zindle.Core;

/// <summary>
/// The template of the surviving object: <see cref="GameManager"/> and its sibling service
/// components. Components are all added before the node wakes, so that each finds the others.
/// </summary>
public static class GameManagerObject
{
    /// <summary>Further components for the object (the scene navigator adds itself here); run before the GameManager joins.</summary>
    public static readonly List<Action<Node>> Siblings = new();

    public static void Build(Node node)
    {
        node.AddComponent<SceneLoader>();
        node.AddComponent<QuestionManager>();
        node.AddComponent<CustomBuzzManager>();
        node.AddComponent<FirebaseManager>();
        foreach (var add in Siblings) add(node);
        node.AddComponent<GameManager>();
    }
}
