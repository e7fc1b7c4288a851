namespace Zindle.Platform.Particles;

/// <summary>Where particles live and are drawn.</summary>
public enum ParticleSpace
{
    /// <summary>World units, y up, drawn through the main camera among the world's drawables.</summary>
    World,

    /// <summary>
    /// Canvas units over the window (1536 units to the window's height, y up from the bottom-left),
    /// drawn above the world; for effects over screens such as falling snow.
    /// </summary>
    Screen,
}
