using System.Reflection;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Support;

/// <summary>The scenes the game's own assembly builds, read from its scene builders.</summary>
internal static class AppScenes
{
    public static IReadOnlySet<string> Names { get; } = typeof(SceneLoader).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
        .Select(m => m.GetCustomAttribute<SceneBuilderAttribute>()?.Name)
        .OfType<string>()
        .ToHashSet();

    /// <summary>The game scenes of the question types that the build can play.</summary>
    public static IEnumerable<string> GameScenes =>
        Enum.GetValues<ZindleQuestionType>().Select(SceneLoader.SceneForQuestionType).Distinct().Where(Names.Contains);
}
