namespace Zindle.Platform.Scenes;

/// <summary>
/// Marks a <c>public static void Build(Scene scene)</c> method as the builder of a named scene, so
/// that <see cref="SceneCatalog"/> can register every scene of an assembly at once.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
