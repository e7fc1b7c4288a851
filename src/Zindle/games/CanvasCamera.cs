using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>
/// Keeps the world camera on the game's canvas: one world unit is <see cref="CanvasUnitsPerWorldUnit"/>
/// canvas units, world x 0 is the canvas's middle and world y 0 its bottom edge, so world pieces
/// and the panels over them share one layout at every window size.
/// </summary>
public sealed class CanvasCamera : Component
{
    public const float CanvasUnitsPerWorldUnit = 100f;

    public Canvas? canvas;

    private Camera2D? camera;

    protected override void Awake()
    {
        camera = GetComponent<Camera2D>();
        Follow();
    }

    protected override void LateUpdate(float dt) => Follow();

    private void Follow()
    {
        if (camera == null || canvas == null) return;
        var size = canvas.Size / CanvasUnitsPerWorldUnit;
        if (size.Y <= 0) return;
        camera.OrthographicSize = size.Y / 2;
        Node.LocalPosition2 = new Vector2(0, size.Y / 2);
    }
}
