using System.Collections;
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.Tweening;

namespace Zindle.Games.Shootout;

/// <summary>
/// The goalkeeper: dives so that the hand of the matching pose meets a point, falls under physics,
/// and celebrates a save.
/// </summary>
public sealed class ShootoutKeeperHandler : Component
{
    public static class Constants
    {
        /// <summary>Further than this to the side (world units) is a dive; nearer, the keeper jumps or crouches.</summary>
        public const float sideDiveDistance = 1.25f;
        public const float fallingMass = 10f;
        public const float standingHeight = 1.8f;
        public const float celebrateDelay = 1.0f;
        public const string celebrateTrigger = "CelebrateAlt";
        /// <summary>The keeper leaves the ready stance (the celebration animator's own trigger).</summary>
        public const string diveTrigger = "Dive";
        public const int topLeftFrame = 1, topMiddleFrame = 2, topRightFrame = 3, bottomLeftFrame = 4, bottomMiddleFrame = 5, bottomRightFrame = 6;
        /// <summary>Share of the dive over which the keeper turns onto his side.</summary>
        public const float turnShare = 0.6f;
    }

    public int behindBallLayer;
    public int infrontOfBallLayer = 1;
    public CircleCollider2D? ballCollider;
    public EdgeCollider2D? goalBoundaryCollider;
    public BoxVolume? goalKeeperZone;
    /// <summary>From the keeper's centre to his hand in each dive pose, as the pose is seen (turn included), in world units.</summary>
    public Vector3 diveTopLeftHand;
    public Vector3 diveTopMiddleHand;
    public Vector3 diveTopRightHand;
    public Vector3 diveBottomLeftHand;
    public Vector3 diveBottomMiddleHand;
    public Vector3 diveBottomRightHand;
    public Animator? celebration;
    public float keeperVolume = 1f;
    public AudioClip? saveSound;
    public AudioClip? concedeSound;

    private SpriteRenderer? keeperImage;
    private BoxCollider2D? keeperCollider;
    private Rigidbody2D? keeperRigidBody;
    private SpriteRenderer? keeperFrameAnimator;
    private AudioSource? audioSource;

    /// <summary>The point the last dive was sent to, where the hand was to meet it, and the hand used.</summary>
    public (Vector3 Destination, Vector3 Target, Vector3 Hand)? LastDive { get; private set; }

    /// <summary>The dive is over and the keeper is down under physics.</summary>
    public bool IsFalling => keeperRigidBody?.BodyType == RigidbodyType2D.Dynamic;

    /// <summary>The pose frame shown: 0 ready, 1 to 6 the dives, then the celebration's.</summary>
    public int Pose => keeperFrameAnimator?.Frame ?? 0;

    protected override void Start()
    {
        keeperImage = Node.GetComponentInChildren<SpriteRenderer>();
        keeperFrameAnimator = keeperImage;
        keeperCollider = GetComponent<BoxCollider2D>();
        keeperRigidBody = GetComponent<Rigidbody2D>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        if (keeperRigidBody != null) keeperRigidBody.BodyType = RigidbodyType2D.Kinematic;
        if (keeperImage != null) keeperImage.SortingOrder = behindBallLayer;
        if (keeperCollider == null) return;
        var world = PhysicsWorld2D.Of(Scene);
        if (ballCollider != null) world.IgnoreCollision(keeperCollider, ballCollider);
        if (goalBoundaryCollider != null) world.IgnoreCollision(keeperCollider, goalBoundaryCollider);
    }

    public void SaveMovement(bool isCorrectAnswer, Vector3 destination, float shotDuration)
    {
        var k = Node.Position;
        int frame;
        float turn = 0;
        Vector3 hand;
        if (MathF.Abs(destination.X - k.X) > Constants.sideDiveDistance)
        {
            bool right = destination.X >= k.X, high = destination.Y >= k.Y;
            frame = (right, high) switch { (true, true) => Constants.topRightFrame, (true, false) => Constants.bottomRightFrame, (false, true) => Constants.topLeftFrame, _ => Constants.bottomLeftFrame };
            turn = right ? -90 : 90;
            hand = (right, high) switch { (true, true) => diveTopRightHand, (true, false) => diveBottomRightHand, (false, true) => diveTopLeftHand, _ => diveBottomLeftHand };
        }
        else
        {
            bool high = destination.Y >= k.Y;
            frame = high ? Constants.topMiddleFrame : Constants.bottomMiddleFrame;
            hand = high ? diveTopMiddleHand : diveBottomMiddleHand;
        }
        if (keeperFrameAnimator != null) keeperFrameAnimator.Frame = frame;
        celebration?.SetTrigger(Constants.diveTrigger);
        if (turn != 0) Node.RotateTo(Node.LocalRotation + turn, shotDuration * Constants.turnShare, Ease.OutQuad);
        var target = destination - hand;
        if (goalKeeperZone != null) target = goalKeeperZone.ClosestPoint(target);
        LastDive = (destination, target, hand);
        SaveAnimation(target, isCorrectAnswer, shotDuration);
    }

    public void SaveAnimation(Vector3 destination, bool isCorrectAnswer, float duration)
    {
        StartCoroutine(AfterSaveAnimation(duration, isCorrectAnswer));
        Node.MoveTo(destination with { Z = Node.Position.Z }, duration, Ease.OutSine);
    }

    public IEnumerator AfterSaveAnimation(float delay, bool isCorrectAnswer)
    {
        yield return new WaitForSeconds(delay);
        var clip = isCorrectAnswer ? concedeSound : saveSound;
        if (clip != null) audioSource?.PlayOneShot(clip, keeperVolume);
        if (keeperRigidBody != null)
        {
            keeperRigidBody.BodyType = RigidbodyType2D.Dynamic;
            keeperRigidBody.Mass = Constants.fallingMass;
        }
        if (keeperImage != null) keeperImage.SortingOrder = isCorrectAnswer ? infrontOfBallLayer : behindBallLayer;
        if (!isCorrectAnswer) StartCoroutine(CelebrateSave(Constants.celebrateDelay));
    }

    public IEnumerator CelebrateSave(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (keeperRigidBody != null)
        {
            keeperRigidBody.BodyType = RigidbodyType2D.Kinematic;
            keeperRigidBody.Velocity = Vector2.Zero;
        }
        Node.KillTweens();
        Node.LocalPosition = Node.LocalPosition with { Y = Constants.standingHeight };
        Node.LocalRotation = 0;
        celebration?.SetTrigger(Constants.celebrateTrigger);
    }
}
