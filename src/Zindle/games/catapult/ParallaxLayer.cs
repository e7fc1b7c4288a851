using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>
/// A distant layer of scenery: it follows the camera sideways by <see cref="follow"/> of the camera's
/// movement (1 stays with the screen, 0 stands in the world), so farther layers seem to move slower.
/// </summary>
public sealed class ParallaxLayer : Component
{
    public Camera2D? camera;
    public float follow;
    /// <summary>The layer's x when the camera is at x 0.</summary>
    public float originX;

    protected override void LateUpdate(float dt)
    {
        if (camera == null) return;
        Node.LocalPosition2 = new Vector2(originX + camera.Node.Position2.X * follow, Node.LocalPosition2.Y);
    }
}
