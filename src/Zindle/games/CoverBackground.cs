using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games;

/// <summary>Scales a world sprite about the camera's centre so that it always covers the whole view, cropping its sides or its top and bottom.</summary>
public sealed class CoverBackground : Component
{
    public Camera2D? camera;

    private SpriteRenderer? sprite;

    protected override void Awake() => sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate(float dt)
    {
        if (camera == null || sprite?.Sprite is not { } s || s.Size.X <= 0 || s.Size.Y <= 0) return;
        var view = camera.ViewRect;
        float scale = MathF.Max(view.Width / s.Size.X, view.Height / s.Size.Y);
        Node.LocalScale = new System.Numerics.Vector2(scale);
        Node.LocalPosition2 = camera.Node.Position2;
    }
}
