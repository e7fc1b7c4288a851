using Zindle.Platform.Device;
using Zindle.Platform.Scenes;

namespace Zindle.Core;

/// <summary>The first scene's component that creates the surviving <see cref="GameManager"/> object once.</summary>
public sealed class Loader : Component
{
    /// <summary>Builds the object's components on a fresh node (the authored template).</summary>
    public Action<Node> gameManager = GameManagerObject.Build;

    public bool autoRotationOn = true;

    protected override void Awake()
    {
        if (GameManager.Instance is not null) return;
        var node = Scene.CreateNode(GameManager.ObjectName);
        // Asleep until every component is on it, as a copied template would be.
        node.SetActive(false);
        gameManager(node);
        Host.KeepAcrossLoads(node);
        node.SetActive(true);
    }

    protected override void Start()
    {
        if (autoRotationOn && Host.Services.TryGet<DeviceInfo>() is { } device) device.Orientation = ScreenOrientation.Landscape;
    }
}
