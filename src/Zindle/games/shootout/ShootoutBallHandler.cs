using System.Collections;
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.Tweening;

namespace Zindle.Games.Shootout;

/// <summary>
/// The ball on the penalty spot: kickable only while a goal area is aimed at, it reads a swipe
/// from the first point touched on it to the last point still on it, and flies the shot that the
/// swipe shapes to where the aim says, then drops under physics.
/// </summary>
public sealed class ShootoutBallHandler : Component, ICollisionEnter2D
{
    public static class Constants
    {
        /// <summary>The striker's run-up before the ball moves, in seconds.</summary>
        public const float strikeDelay = 0.67f;
        /// <summary>A swipe no longer than this (world units) is a straight shot.</summary>
        public const float centreSwipeLength = 0.5f;
        public const float hitRadius = 0.58f;
        public const float droppingMass = 0.2f;
        public const float rightScale = 0.4f;
        public const float wrongScale = 0.5f;
        public static readonly Color kickableTint = new(255, 255, 255);
        public static readonly Color unkickableTint = new(128, 128, 128);
    }

    /// <summary>How one kind of swipe flies: whether it is still rising at the goal, the shape of its curve, and how long it takes.</summary>
    public readonly record struct Shot(bool RisingShot, float PeakPointRatio, float PeakRiseRatio, float PeakBendRatio, float Duration);

    public ShootoutSceneController? controller;
    public Node? centreOfGoalLine;
    /// <summary>The ball's drawing order once a save knocks it back towards the striker (in front of the posts).</summary>
    public int savedSortingOrder = 12;

    private Vector3 finalPosition;
    private bool allowSwiping;
    private bool isSwiping;
    private Vector3 swipeStartPos;
    private Vector3 swipeEndPos;
    private bool isKickable;
    private bool isCorrectAnswer;
    private SpriteRenderer? ballImage;
    private CircleCollider2D? ballCollider;
    private Rigidbody2D? ballRigidBody;
    private float spin;
    private bool flying;

    /// <summary>The ball was kicked: the kind of swipe and the shot it made.</summary>
    public event Action<SwipeDirection, Shot>? Kicked;

    /// <summary>The dropping ball met the net: where, and how fast it was going (world units per second).</summary>
    public event Action<Vector2, float>? HitNet;

    public bool IsKickable => isKickable;
    public bool IsCorrectAnswer => isCorrectAnswer;
    public Vector3 FinalPosition => finalPosition;
    public SwipeDirection? LastSwipe { get; private set; }
    public (Vector3 Start, Vector3 End) Swipe => (swipeStartPos, swipeEndPos);

    protected override void Start()
    {
        ballImage = GetComponent<SpriteRenderer>() ?? Node.GetComponentInChildren<SpriteRenderer>();
        ballCollider = GetComponent<CircleCollider2D>();
        ballRigidBody = GetComponent<Rigidbody2D>();
        if (ballRigidBody != null) ballRigidBody.BodyType = RigidbodyType2D.Kinematic;
        MakeKickable(false);
    }

    public void MakeKickable(bool canKick)
    {
        isKickable = canKick;
        if (ballCollider != null) ballCollider.Enabled = canKick;
        if (ballImage != null)
        {
            var tint = canKick ? Constants.kickableTint : Constants.unkickableTint;
            ballImage.Tint = tint with { A = ballImage.Tint.A };
        }
    }

    public void UpdateForAnswer(bool isCorrect)
    {
        isCorrectAnswer = isCorrect;
        MakeKickable(true);
    }

    public void Reset() => MakeKickable(false);

    protected override void Update(float dt)
    {
        if (flying) Node.LocalRotation += spin * dt;
        if (!isKickable) return;
        var input = Host.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            bool was = allowSwiping;
            allowSwiping = isSwiping = false;
            if (was) ProcessSwipe();
            return;
        }
        var world = WorldPoint(touch.Position);
        var hit = PhysicsWorld2D.Of(Scene).OverlapPoint(world);
        if (hit != null && hit.Node.Name == Node.Name) allowSwiping = true;
        else if (allowSwiping)
        {
            // The finger left the ball: that is the kick.
            allowSwiping = isSwiping = false;
            ProcessSwipe();
            return;
        }
        if (allowSwiping) Swiping();
    }

    public void Swiping()
    {
        if (Host.Input.TouchCount == 0) return;
        var world = WorldPoint(Host.Input.GetTouch(0).Position);
        var point = new Vector3(world, 0);
        if (!isSwiping)
        {
            swipeStartPos = point;
            isSwiping = true;
        }
        swipeEndPos = point;
    }

    /// <summary>Kicks with the swipe taken so far.</summary>
    public void ProcessSwipe()
    {
        isKickable = false;
        var swipe = ClassifySwipe(new Vector2(swipeEndPos.X - swipeStartPos.X, swipeEndPos.Y - swipeStartPos.Y));
        LastSwipe = swipe;
        var destination = controller?.SubmitCurrentAnswer() ?? Node.Position;
        finalPosition = destination;
        var shot = ShotFor(swipe);
        spin = swipe switch { SwipeDirection.Left => 540, SwipeDirection.Right => -540, SwipeDirection.Up => -900, _ => -620 };
        ShotAnimation(destination, shot.RisingShot, shot.PeakPointRatio, shot.PeakRiseRatio, shot.PeakBendRatio, shot.Duration);
        controller?.TriggerInitialAnimations(Constants.strikeDelay, shot.Duration);
        Kicked?.Invoke(swipe, shot);
    }

    /// <summary>A straight kick at once (the keyboard's shot); nothing while the ball cannot be kicked.</summary>
    public void ForceSwipe()
    {
        // Kicking an unkickable ball would end the game with no answer.
        if (!isKickable) return;
        swipeEndPos = swipeStartPos;
        ProcessSwipe();
    }

    /// <summary>The kind of swipe for a swipe vector in world units: short ones are straight, ties count as vertical.</summary>
    public static SwipeDirection ClassifySwipe(Vector2 d)
    {
        if (d.LengthSquared() <= Constants.centreSwipeLength * Constants.centreSwipeLength) return SwipeDirection.Centre;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) return d.X > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return d.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down;
    }

    public static Shot ShotFor(SwipeDirection swipe) => swipe switch
    {
        SwipeDirection.Up => new Shot(true, 0.7f, -0.1f, 0, 0.3f),
        SwipeDirection.Down => new Shot(false, 0.66f, 0.6f, 0, 0.75f),
        SwipeDirection.Left => new Shot(false, 0.7f, 0.05f, -0.4f, 0.5f),
        SwipeDirection.Right => new Shot(false, 0.7f, 0.05f, 0.4f, 0.5f),
        _ => new Shot(false, 0.75f, 0.1f, 0, 0.4f),
    };

    /// <summary>The top of the shot's curve for a ball at <paramref name="p"/> going to <paramref name="destination"/>.</summary>
    public static Vector3 PeakPoint(Vector3 p, Vector3 destination, float peakPointRatio, float peakRiseRatio, float peakBendRatio)
    {
        var v = destination - p;
        return new Vector3(p.X + v.X * peakPointRatio + MathF.Abs(v.X) * peakBendRatio, p.Y + v.Y * peakPointRatio + MathF.Abs(v.Y) * peakRiseRatio, p.Z);
    }

    public void ShotAnimation(Vector3 destination, bool risingShot, float peakPointRatio, float peakRiseRatio, float peakBendRatio, float duration)
    {
        StartCoroutine(HitGoalAnimations(Constants.strikeDelay + duration, risingShot));
        var p = Node.Position;
        var peak = PeakPoint(p, destination, peakPointRatio, peakRiseRatio, peakBendRatio);
        Node.MoveAlongPath([peak, destination], duration, Ease.OutSine, repeatEnds: true).SetDelay(Constants.strikeDelay);
        float factor = isCorrectAnswer ? Constants.rightScale : Constants.wrongScale;
        Node.ScaleTo(Node.LocalScale * factor, duration, Ease.OutSine).SetDelay(Constants.strikeDelay);
        Schedule(Constants.strikeDelay, () => flying = true);
    }

    public IEnumerator HitGoalAnimations(float delay, bool risingShot)
    {
        yield return new WaitForSeconds(delay);
        flying = false;
        if (ballCollider != null)
        {
            ballCollider.Radius = Constants.hitRadius;
            ballCollider.Enabled = true;
        }
        var centre = centreOfGoalLine?.Position ?? Vector3.Zero;
        var away = new Vector2(finalPosition.X - centre.X, finalPosition.Y - centre.Y);
        Vector2 push = !isCorrectAnswer ? away * 0.4f : risingShot ? away * 0.25f : new Vector2(0, away.Y) * 0.1f;
        if (ballRigidBody != null)
        {
            ballRigidBody.BodyType = RigidbodyType2D.Dynamic;
            ballRigidBody.Mass = Constants.droppingMass;
            ballRigidBody.AngularVelocity = spin * 0.5f;
            ballRigidBody.AddImpulse(push);
        }
        if (!isCorrectAnswer && ballImage != null) ballImage.SortingOrder = savedSortingOrder;
        controller?.TriggerFinalAnimations();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (controller?.goalBoundaryCollider is { } net && collision.Collider == net)
            HitNet?.Invoke(collision.ContactPoint, collision.RelativeVelocity.Length());
    }

    private Vector2 WorldPoint(Vector2 screen) => controller?.mainCamera?.ScreenToWorld(screen) ?? screen;
}
