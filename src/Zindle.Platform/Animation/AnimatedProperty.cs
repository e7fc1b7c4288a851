namespace Zindle.Platform.Animation;

/// <summary>What a clip's track changes on its target node.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    /// <summary>Degrees, counter-clockwise.</summary>
    Rotation,
    ScaleX,
    ScaleY,
    /// <summary>The alpha (0..1) of the node's <see cref="Graphics.ITintable"/>s.</summary>
    Alpha,
    TintR,
    TintG,
    TintB,
    /// <summary>The frame shown by the node's <see cref="Graphics.IFramed"/>s.</summary>
    Frame,
    /// <summary>Active when the value is 0.5 or more.</summary>
    Active,
}
