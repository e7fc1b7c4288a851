namespace Zindle.Platform.Particles;

/// <summary>What each particle looks like.</summary>
public enum ParticleShape
{
    /// <summary>A soft round dot.</summary>
    Circle,

    /// <summary>A six-armed flake.</summary>
    Snowflake,

    /// <summary>A gold disc with a rim that flips as it spins.</summary>
    Coin,

    /// <summary>A paper strip that flutters (narrows and widens) as it turns.</summary>
    Confetti,

    /// <summary>The emitter's <see cref="ParticleEmitter.Sprite"/>.</summary>
    Sprite,
}
