using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>
/// Keeps the world camera on the game's canvas: one world unit is <see cref="canvasUnitsPerWorldUnit"/>
/// canvas units and world y 0 is the canvas's bottom edge, so world pieces and the panels over them
/// share one layout at every window size. The camera keeps its own x (0, the canvas's middle, unless
/// something moves it sideways, such as a follow).
/// </summary>
public sealed class CanvasCamera : Component
{
    public const float CanvasUnitsPerWorldUnit = 100f;

    public Canvas? canvas;

    /// <summary>The scene's scale; a game with a wide world shows more of it with fewer units.</summary>
    public float canvasUnitsPerWorldUnit = CanvasUnitsPerWorldUnit;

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
        var size = canvas.Size / canvasUnitsPerWorldUnit;
        if (size.Y <= 0) return;
        camera.OrthographicSize = size.Y / 2;
        Node.LocalPosition2 = new Vector2(Node.LocalPosition2.X, size.Y / 2);
    }
}
