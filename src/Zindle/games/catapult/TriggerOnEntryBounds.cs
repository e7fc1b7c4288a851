using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>A trigger zone that raises <see cref="OnEntryToBounds"/> and plays its sound when the projectile enters it.</summary>
public sealed class TriggerOnEntryBounds : Component, ITriggerEnter2D
{
    public Rigidbody2D? projectile;
    public AudioClip? entrySound;
    public float entryVolume = 1.0f;

    private AudioSource? audioSource;

    /// <summary>The projectile came into the zone; the scene connects what happens then.</summary>
    public event Action? OnEntryToBounds;

    protected override void Start() => audioSource = Node.AddComponent<AudioSource>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (projectile == null || other.AttachedRigidbody != projectile) return;
        OnEntryToBounds?.Invoke();
        if (entrySound != null) audioSource?.PlayOneShot(entrySound, entryVolume);
    }
}
