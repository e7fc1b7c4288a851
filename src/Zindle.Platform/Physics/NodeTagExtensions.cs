using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics;

public static class NodeTagExtensions
{
    /// <summary>True when the node carries exactly this tag ("PusherCoin").</summary>
    public static bool CompareTag(this Node node, string tag) => string.Equals(node.Tag, tag, StringComparison.Ordinal);
}
