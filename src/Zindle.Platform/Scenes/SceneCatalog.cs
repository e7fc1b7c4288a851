/*
 * Scans an assembly by reflection and hands each marked builder to SceneHost.Register as a
 * delegate.
 */
using System.Reflection;

namespace Zindle.Platform.Scenes;

/// <summary>Registers the scene builders an assembly marks with <see cref="SceneBuilderAttribute"/>.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneHost host, Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                var attr = method.GetCustomAttribute<SceneBuilderAttribute>();
                if (attr == null) continue;
                var p = method.GetParameters();
                // The signature is checked here so that a wrong builder fails at registration,
                // with its name, rather than in CreateDelegate.
                if (p.Length != 1 || p[0].ParameterType != typeof(Scene) || method.ReturnType != typeof(void))
                    throw new InvalidOperationException($"{type.Name}.{method.Name} must be 'static void (Scene)' to build scene '{attr.Name}'.");
                var build = method.CreateDelegate<Action<Scene>>();
                // Register overwrites, so of two builders with the same name the one found later
                // is kept.
                host.Register(attr.Name, build);
            }
        }
    }
}
