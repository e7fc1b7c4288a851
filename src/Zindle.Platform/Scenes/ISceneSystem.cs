namespace Zindle.Platform.Scenes;

/// <summary>
/// Per-scene machinery that is not a component (the physics world, for one): stepped by the scene
/// around its components' updates and dropped with the scene.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Before the components' <c>Update</c>; fixed-rate work keeps its own accumulator.</summary>
    void BeforeUpdate(float dt) { }

    /// <summary>After every <c>LateUpdate</c> of the frame.</summary>
    void AfterLateUpdate(float dt) { }

    /// <summary>The scene is being unloaded.</summary>
    void OnSceneUnload() { }
}
