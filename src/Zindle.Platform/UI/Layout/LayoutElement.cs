using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>What a layout group should do with this child.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The group leaves this child where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Row height in canvas units; 0 keeps the child's own.</summary>
    public float PreferredHeight { get; set; }
}
