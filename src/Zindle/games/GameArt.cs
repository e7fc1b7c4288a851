using System.Collections;
using System.Numerics;
using System.Reflection;
using Zindle.Platform.Art;

namespace Zindle.Games;

/// <summary>
/// Marks a game's art preparation: <c>public static IEnumerator Name(ArtLibrary art)</c>, which
/// yields <see cref="GameArt.Draw"/> for each picture its scene builder will ask for.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GameArtAttribute(string scene) : Attribute
{
    /// <summary>The game scene whose art it prepares.</summary>
    public string Scene { get; } = scene;
}

/// <summary>The games' art preparations, by game scene, found once through <see cref="GameArtAttribute"/>.</summary>
public static class GameArt
{
    private static readonly Lazy<Dictionary<string, Func<ArtLibrary, IEnumerator>>> preparations = new(Find);

    public static bool Has(string scene) => preparations.Value.ContainsKey(scene);

    /// <summary>
    /// One picture for a preparation to yield: drawn on a worker thread, then made a texture, so the
    /// frame that waits for it does not stall.
    /// </summary>
    public static IEnumerator Draw(ArtLibrary art, string name, Vector2? pivot = null)
    {
        yield return art.Prefetch(name, pivot);
        art.Get(name, pivot);
    }

    /// <summary>The scene's preparation, or nothing to do when it has none.</summary>
    public static IEnumerator Prepare(ArtLibrary art, string scene) =>
        preparations.Value.TryGetValue(scene, out var prepare) ? prepare(art) : Enumerable.Empty<object>().GetEnumerator();

    private static Dictionary<string, Func<ArtLibrary, IEnumerator>> Find()
    {
        var found = new Dictionary<string, Func<ArtLibrary, IEnumerator>>();
        foreach (var method in typeof(GameArt).Assembly.GetTypes().SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static)))
        {
            if (method.GetCustomAttribute<GameArtAttribute>() is not { } attr) continue;
            found.Add(attr.Scene, method.CreateDelegate<Func<ArtLibrary, IEnumerator>>());
        }
        return found;
    }
}
