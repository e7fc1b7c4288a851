namespace Zindle.Platform.Animation;

public enum Interpolation
{
    /// <summary>Eases in and out of each key, passing smoothly through the middle ones.</summary>
    Smooth,
    Linear,
    /// <summary>Holds each key's value until the next key (frame switches).</summary>
    Step,
}
