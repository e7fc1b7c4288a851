using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>Stretches the steel cable from the carriage down to the claw's head as it is lowered and lifted.</summary>
public sealed class ClawCable : Component
{
    /// <summary>The head the cable holds.</summary>
    public Node? grabber;
    /// <summary>The cable picture's length at scale 1, in world units.</summary>
    public float pictureLength = 1f;

    protected override void LateUpdate(float dt)
    {
        if (grabber == null || pictureLength <= 0) return;
        float length = MathF.Max(0.01f, Node.Position2.Y - grabber.Position2.Y);
        Node.LocalScale = new Vector2(1, length / pictureLength);
    }
}
