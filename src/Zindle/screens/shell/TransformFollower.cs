using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>
/// Eases its object after a target, keeping the offset it had when following began, within the
/// x of the left and right bounds and the y of the bottom and top bounds.
/// </summary>
public sealed class TransformFollower : Component
{
    public Node? target;
    /// <summary>Share of the remaining way covered per second; a long frame snaps to the goal.</summary>
    public float smoothing = 5f;
    public Node? boundLeft;
    public Node? boundRight;
    public Node? boundTop;
    public Node? boundBottom;
    public bool followHorizontal = true;
    public bool followVertical = true;
    public bool isActive;
    public float horizontalOffset;
    public float verticalOffset;
    private float initialHorizontalOffset;
    private float initialVerticalOffset;

    public void followThis(Node newTarget)
    {
        target = newTarget;
        setOffset();
        isActive = true;
    }

    public void setOffset()
    {
        if (target == null) return;
        initialHorizontalOffset = Node.Position.X - target.Position.X;
        initialVerticalOffset = Node.Position.Y - target.Position.Y;
    }

    protected override void Update(float dt)
    {
        if (target == null || target.IsDestroyed)
        {
            target = null;
            return;
        }
        var current = Node.Position;
        float goalX = current.X;
        if (followHorizontal)
        {
            goalX = target.Position.X + initialHorizontalOffset + horizontalOffset;
            if (boundLeft != null && goalX < boundLeft.Position.X) goalX = boundLeft.Position.X;
            else if (boundRight != null && goalX > boundRight.Position.X) goalX = boundRight.Position.X;
        }
        float goalY = current.Y;
        if (followVertical)
        {
            goalY = target.Position.Y + initialVerticalOffset + verticalOffset;
            if (boundBottom != null && goalY < boundBottom.Position.Y) goalY = boundBottom.Position.Y;
            else if (boundTop != null && goalY > boundTop.Position.Y) goalY = boundTop.Position.Y;
        }
        float t = Math.Clamp(smoothing * dt, 0f, 1f);
        var goal = new Vector3(goalX, goalY, current.Z);
        Node.Position = current + (goal - current) * t;
    }
}
