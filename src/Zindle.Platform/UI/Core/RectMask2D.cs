using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of the node's children to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    public RectTransform RectTransform => Node.RequireComponent<RectTransform>();
}
