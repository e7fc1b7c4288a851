using System.Collections;
using System.Numerics;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Games.Catapult;

/// <summary>
/// The catapult's arm. The player pulls it back around its pivot (at rest it lies forward, at 360
/// minus the upper limit); the angle of the pull is its <see cref="output"/>, from 0 (all the way
/// back) to 1 (at rest), which picks a target and sets the launch speed. Letting go swings it
/// forward and throws the boulder. On the desktop the keys pull it too: Down (or Left) pulls back to
/// the next target's range, Up (or Right) eases off, Space or Enter lets go.
/// </summary>
public sealed class CatapultHandler : Component
{
    public static class Constants
    {
        public const float shortestPull = 1e-15f;
        /// <summary>Where the keys hold the pull, as pointer angles from the left: at rest (no target), then the middle of target 1's, 2's and 3's ranges.</summary>
        public static readonly float[] keyAngles = [171f, 135f, 76.5f, 22.5f];
        /// <summary>How fast a key's pull turns the arm, in degrees per second.</summary>
        public const float keyTurnSpeed = 420f;
        /// <summary>The world distance from the pivot of the point a key's pull aims through.</summary>
        public const float keyPointerDistance = 5f;
    }

    public float catapultRotationLowerLimit;
    public float catapultRotationUpperLimit = 180f;
    public float overUnderShootDistance = 10.5f;
    public Node? launcher;
    public ProjectileHandler? projectile;
    public Node? projectileTarget;
    public Node? groundLevel;
    public float launchSpeed = 0.2f;
    public float setSpeed = 0.2f;
    public float resetSpeed = 0.01f;
    public float output = 1.0f;
    public float velocityScalarDenominator = 4.0f;
    public bool touchedOn;
    public AudioClip? launchSound;
    public float soundVolume = 1.0f;
    /// <summary>The camera that turns a touch into a world point.</summary>
    public Camera2D? mainCamera;

    private bool isSettingPosition;
    private float lowestDragPointX;
    private float lowestDragPointY;
    private AudioSource? launchAudioSource;
    private bool handling = true;
    private Coroutine? sequence;
    private Collider2D? armCollider;
    private Vector2 pointerWorld;
    private bool multiTouchBefore = true;

    // The keyboard's pull: which range it holds (0 at rest), the angle it has turned the arm to, and a
    // let-go that waits one frame so that the target is chosen at the final angle first.
    private int keyPull;
    private float keyAngle = 180f;
    private bool keysHold;
    private bool releasePending;

    /// <summary>The arm answers touches and keys; off while it swings and after the launch.</summary>
    public bool IsHandling => handling;

    public bool IsSettingPosition => isSettingPosition;

    /// <summary>The arm's angle in degrees, counter-clockwise.</summary>
    public float Rotation => Node.LocalRotation;

    /// <summary>The pull range the keys hold, 0 when they hold none.</summary>
    public int KeyPull => keysHold ? keyPull : 0;

    /// <summary>Raised when the arm swings forward to throw.</summary>
    public event Action? Launched;

    protected override void Awake() => armCollider = GetComponent<Collider2D>();

    protected override void Start()
    {
        if (launcher != null)
        {
            lowestDragPointX = launcher.Position2.X - 1;
            lowestDragPointY = launcher.Position2.Y - 1;
        }
        multiTouchBefore = Host.Input.MultiTouchEnabled;
        Host.Input.MultiTouchEnabled = false;
        launchAudioSource = Node.AddComponent<AudioSource>();
    }

    protected override void OnDestroy() => Host.Input.MultiTouchEnabled = multiTouchBefore;

    protected override void Update(float dt)
    {
        if (!handling) return;
        var input = Host.Input;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (mainCamera != null) pointerWorld = mainCamera.ScreenToWorld(touch.Position);
            if (touch.Phase == TouchPhase.Began)
            {
                var hit = mainCamera == null ? null : PhysicsWorld2D.Of(Scene).OverlapPoint(pointerWorld);
                if (hit != null && hit.Node.Name == Node.Name)
                {
                    touchedOn = true;
                    keysHold = false;
                    releasePending = false;
                }
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && !keysHold) touchedOn = false;
        }
        Keys(input, dt);
        if (touchedOn) Dragging();
    }

    /// <summary>Turns the arm to where the pointer is, within its limits, and sets <see cref="output"/>.</summary>
    public void Dragging()
    {
        var pivot = Node.Position2;
        var p = keysHold ? pivot + KeyPointer(keyAngle) : pointerWorld;
        float c = AngleFromLeft(p - pivot);
        if (launcher != null)
        {
            lowestDragPointX = MathF.Min(lowestDragPointX, launcher.Position2.X);
            lowestDragPointY = MathF.Min(lowestDragPointY, launcher.Position2.Y);
        }
        float lower = catapultRotationLowerLimit, upper = catapultRotationUpperLimit;
        if (c > lower && c < upper)
        {
            if (p.Y > pivot.Y)
            {
                SetArm(360 - c);
                output = c / (upper - lower);
            }
            else if (p.X < pivot.X)
            {
                SetArm(360 - lower);
                output = 0;
            }
            else
            {
                // Below the pivot in front of it is no pull at all: a touch on the lower half of the
                // resting boulder must not throw the arm all the way back.
                SetArm(360 - upper);
                output = 1;
            }
        }
        else if (p.X < lowestDragPointX)
        {
            SetArm(360 - lower);
            output = 0;
        }
        else if (p.Y > lowestDragPointY)
        {
            SetArm(360 - upper);
            output = 1;
        }
        else
        {
            SetArm(360 - lower);
            output = 0;
        }
    }

    /// <summary>The angle in degrees (0 to 180) between a vector and the left direction; 0 for a vector too short to have one.</summary>
    public static float AngleFromLeft(Vector2 v)
    {
        float length = v.Length();
        if (length < Constants.shortestPull) return 0;
        float cos = Math.Clamp(-v.X / length, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private static Vector2 KeyPointer(float angleFromLeft)
    {
        float rad = angleFromLeft * MathF.PI / 180f;
        return new Vector2(-MathF.Cos(rad), MathF.Sin(rad)) * Constants.keyPointerDistance;
    }

    /// <summary>Swings the arm slowly back to rest, unless a swing is already under way.</summary>
    public void ResetPosition()
    {
        if (isSettingPosition) return;
        isSettingPosition = true;
        StopSequence();
        sequence = StartCoroutine(CatapultActionCoroutine(resetSpeed, true, false));
    }

    public void ResetCatapultState()
    {
        output = 1.0f;
        handling = true;
        projectile?.ResetProjectileState();
    }

    /// <summary>Swings the arm forward and throws; <paramref name="success"/> puts the target where the boulder will land.</summary>
    public void Launch(bool success)
    {
        StopSequence();
        isSettingPosition = false;
        sequence = StartCoroutine(CatapultActionCoroutine(launchSpeed, false, success));
        if (launchSound != null) launchAudioSource?.PlayOneShot(launchSound, soundVolume);
        Launched?.Invoke();
    }

    /// <summary>
    /// The forward swing, one step a frame: the arm eases from where it is towards the front, faster
    /// as the swing goes on, until it is past its rest angle. A reset then rests it; a launch readies the
    /// boulder and moves the target to the landing point, or <see cref="overUnderShootDistance"/> off it.
    /// </summary>
    public IEnumerator CatapultActionCoroutine(float speed, bool reset, bool success)
    {
        handling = false;
        touchedOn = false;
        keysHold = false;
        double start = Clock.Time;
        float z = Normalised(Node.LocalRotation);
        while (z > 360 - catapultRotationUpperLimit)
        {
            float t = Math.Clamp((float)(Clock.Time - start) * speed, 0, 1);
            SetArm(z + (0.1f - z) * t);
            yield return null;
            z = Normalised(Node.LocalRotation);
        }
        sequence = null;
        if (reset)
        {
            output = 1.0f;
            handling = true;
            isSettingPosition = false;
            yield break;
        }
        if (projectile != null) projectile.readyToLaunch = true;
        float offset = success ? 0 : output < 0.45f ? -overUnderShootDistance : overUnderShootDistance;
        float x = calculateImpact();
        if (projectileTarget != null) projectileTarget.Position2 = new Vector2(x + offset, projectileTarget.Position2.Y);
        // The boulder is away; the arm bounces off its stop and settles at rest (it stays disabled).
        yield return Settle(Normalised(Node.LocalRotation), 360 - catapultRotationUpperLimit);
    }

    private IEnumerator Settle(float from, float rest)
    {
        double start = Clock.Time;
        const float duration = 0.45f;
        for (float t = 0; t < 1; t = (float)(Clock.Time - start) / duration)
        {
            // A damped swing about the rest angle, starting from the overshoot.
            Node.LocalRotation = rest + (from - rest) * MathF.Cos(t * 2.5f * MathF.PI) * (1 - t) * (1 - t);
            yield return null;
        }
        Node.LocalRotation = rest;
    }

    // The arm's angle in (0, 360]: all the way back is 360, so a full pull still swings forward.
    private static float Normalised(float degrees)
    {
        float z = degrees % 360f;
        return z <= 0 ? z + 360f : z;
    }

    /// <summary>
    /// Sets the launch speed from the pull and returns the x where the boulder, thrown from where it
    /// is at that speed and <see cref="ProjectileHandler.angle"/>, comes down to the ground's level.
    /// </summary>
    public float calculateImpact()
    {
        if (projectile == null) return 0;
        float d = velocityScalarDenominator;
        float v = projectile.velocity * ((d + 1) / d - output / d);
        projectile.velocity = v;
        float theta = projectile.angle * MathF.PI / 180f;
        var start = projectile.Node.Position2;
        float h = start.Y - (groundLevel?.Position2.Y ?? 0);
        float g = PhysicsWorld2D.Of(Scene).Gravity.Y;
        float vy = v * MathF.Sin(theta);
        return start.X - v * MathF.Cos(theta) / g * (vy + MathF.Sqrt(vy * vy - 2 * g * h));
    }

    /// <summary>Aims the arm at a target: it turns there step by step and takes that angle's pull.</summary>
    public void SetAtPosition(Node targetTransform)
    {
        StopSequence();
        isSettingPosition = true;
        handling = false;
        sequence = StartCoroutine(CatapultSetToPositionCoroutine(targetTransform));
    }

    public IEnumerator CatapultSetToPositionCoroutine(Node targetTransform)
    {
        var to = targetTransform.Position - Node.Position;
        float length = to.Length();
        float a = length < Constants.shortestPull ? 0 : MathF.Acos(Math.Clamp(-to.X / length, -1f, 1f)) * 180f / MathF.PI;
        float goal = 360 - a;
        while (true)
        {
            float z = Normalised(Node.LocalRotation);
            float step = Math.Clamp(Clock.DeltaTime + setSpeed, 0, 1);
            // Ten degrees a step at most, and never past the target's angle.
            if (z > goal + 0.01f) SetArm(MathF.Max(goal, z - 10 * step));
            else if (z < goal - 0.01f) SetArm(MathF.Min(goal, z + 10 * step));
            else break;
            yield return null;
        }
        sequence = null;
        output = a / (catapultRotationUpperLimit - catapultRotationLowerLimit);
        handling = true;
        isSettingPosition = false;
    }

    private void SetArm(float degrees)
    {
        Node.LocalRotation = degrees;
        // The boulder turns against the arm, so it does not roll round with it.
        if (projectile != null && !projectile.readyToLaunch) projectile.Node.Rotation = -degrees;
    }

    private void StopSequence()
    {
        StopCoroutine(sequence);
        sequence = null;
    }

    // ---- keys ------------------------------------------------------------------------------

    private void Keys(InputState input, float dt)
    {
        if (armCollider is not { IsActiveAndEnabled: true })
        {
            keysHold = false;
            releasePending = false;
            return;
        }
        if (touchedOn && !keysHold) return;
        if (releasePending)
        {
            releasePending = false;
            keysHold = false;
            touchedOn = false;
            keyPull = 0;
            return;
        }
        if (Pressed(input, Key.Down) || Pressed(input, Key.Left)) PullTo(Math.Min(3, (keysHold ? keyPull : 0) + 1));
        else if (keysHold && (Pressed(input, Key.Up) || Pressed(input, Key.Right))) PullTo(keyPull - 1);
        else if (keysHold && keyPull > 0 && (Pressed(input, Key.Space) || Pressed(input, Key.Enter)))
        {
            keyAngle = Constants.keyAngles[keyPull];
            releasePending = true;
        }
        if (!keysHold) return;
        float goal = Constants.keyAngles[keyPull];
        keyAngle = keyAngle > goal ? MathF.Max(goal, keyAngle - Constants.keyTurnSpeed * dt) : MathF.Min(goal, keyAngle + Constants.keyTurnSpeed * dt);
    }

    private void PullTo(int range)
    {
        if (!keysHold)
        {
            keysHold = true;
            touchedOn = true;
            keyAngle = 360 - Normalised(Node.LocalRotation);
        }
        keyPull = Math.Max(0, range);
        if (keyPull > 0) return;
        // Eased all the way off: the arm is let go with no target, and swings back to rest.
        keyAngle = Constants.keyAngles[0];
        releasePending = true;
    }

    private static bool Pressed(InputState input, Key key) => input.WasKeyPressed(key) && input.TryConsumeKey(key);
}
