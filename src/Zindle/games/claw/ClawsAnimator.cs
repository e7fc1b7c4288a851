using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>
/// The claws themselves. Their animation shuts them and calls <see cref="LiftClaw"/>; a toy that
/// slips out (or is let go) leaves for <see cref="altToyParent"/> and falls under physics.
/// </summary>
public sealed class ClawsAnimator : Component
{
    public static class Constants
    {
        public const string liftTrigger = "Lift";
        /// <summary>The least time, in seconds, from the start of the lift to the toy slipping out; a draw adds up to one more.</summary>
        public const float failAtLiftDelay = 0.75f;
    }

    public Animator? theClawAnimator;
    public Animator? grabberAnimator;
    public Node? toy;
    public SpriteRenderer? toyImage;
    public Sprite? toy1;
    public Sprite? toy2;
    public Sprite? toy3;
    public Node? altToyParent;
    public AudioClip? clawsSound;
    public float selectedVolume = 1f;
    public bool failAtLift;
    /// <summary>The draws for the toy's picture and the slip; the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();

    protected override void Start() => ChooseToy();

    /// <summary>A draw up to 0.33 gives the first picture, from 0.67 the second, between them the third.</summary>
    public void ChooseToy()
    {
        double r = random.NextDouble();
        if (toyImage != null) toyImage.Sprite = r <= 0.33 ? toy1 : r >= 0.67 ? toy2 : toy3;
    }

    /// <summary>Called once the claws are shut: up they go, and a toy set to slip does so on the way.</summary>
    public void LiftClaw()
    {
        grabberAnimator?.SetTrigger(Constants.liftTrigger);
        if (failAtLift) FailAfter((float)random.NextDouble() + Constants.failAtLiftDelay);
    }

    public void SetFailPointAtift() => failAtLift = true;

    /// <summary>The toy slips out of the claws after <paramref name="delayTime"/> seconds.</summary>
    public void FailAfter(float delayTime) => Schedule(delayTime, () => LetGo(toy, Vector2.Zero));

    /// <summary>
    /// Hands a held object to <see cref="altToyParent"/> where it is, and lets physics have it, with
    /// a little sideways speed.
    /// </summary>
    public void LetGo(Node? held, Vector2 push)
    {
        if (held is not { ActiveSelf: true } || held.GetComponent<Rigidbody2D>() is not { } body) return;
        if (altToyParent != null && held.Parent != altToyParent) held.SetParent(altToyParent, keepWorld: true);
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Velocity = push;
    }

    public void PlayClawsSound()
    {
        if (clawsSound != null) audioSource?.PlayOneShot(clawsSound, selectedVolume);
    }
}
