/*
 * Draws collider outlines from the physics worlds of the active and persistent scenes, through the
 * active scene's camera. OnEnable hooks Draw to the host's overlay event and OnDisable unhooks it,
 * while Update flips Visible on the toggle key. StandsAside guards both paths, so a persistent
 * overlay neither draws nor takes the key while the active scene has an enabled overlay of its
 * own.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics;

/// <summary>
/// Outlines every enabled collider over the frame, toggled with F3: dynamic bodies green (grey while
/// asleep), kinematic blue, static pink, triggers yellow. Put it on a kept node
/// (<see cref="Install"/>) to have it in every scene; that one stands aside in a scene that brings
/// its own overlay, so F3 never toggles two.
/// </summary>
public sealed class PhysicsDebugOverlay : Component
{
    private static readonly Color DynamicColor = new(80, 230, 120);
    private static readonly Color SleepingColor = new(150, 160, 150);
    private static readonly Color KinematicColor = new(90, 170, 255);
    private static readonly Color StaticColor = new(255, 120, 190);
    private static readonly Color TriggerColor = new(255, 220, 70);

    public bool Visible { get; set; }
    public Key ToggleKey { get; set; } = Key.F3;
    public float LineWidth { get; set; } = 2f;

    /// <summary>Adds the overlay on its own node in the host's persistent scene and returns it.</summary>
    public static PhysicsDebugOverlay Install(SceneHost host, bool visible = false)
    {
        var node = host.Persistent.CreateNode("PhysicsDebugOverlay");
        var overlay = node.AddComponent<PhysicsDebugOverlay>();
        overlay.Visible = visible;
        return overlay;
    }

    protected internal override void OnEnable() => Host.DrawOverlay += Draw;

    protected internal override void OnDisable() => Host.DrawOverlay -= Draw;

    protected internal override void Update(float dt)
    {
        // StandsAside is asked before the key is consumed; the other way round, a persistent
        // overlay that stands aside could swallow the key press meant for the scene's overlay.
        if (Host.Input.WasKeyPressed(ToggleKey) && !StandsAside() && Host.Input.TryConsumeKey(ToggleKey)) Visible = !Visible;
    }

    /// <summary>
    /// Tests Enabled and not Visible, so a scene overlay that is switched off with the key still
    /// keeps the persistent one quiet.
    /// </summary>
    private bool StandsAside() =>
        Scene == Host.Persistent && Host.Active != Host.Persistent
        && Host.Active.FindComponents<PhysicsDebugOverlay>().Any(o => o.Enabled);

    private void Draw(IRenderer renderer)
    {
        if (!Visible || StandsAside()) return;
        var camera = Host.Active.FindComponent<Camera2D>();
        if (camera == null) return;
        // GetSystem is used instead of PhysicsWorld2D.Of, which would create a world just by
        // drawing; a scene without one is skipped.
        DrawWorld(Host.Active.GetSystem<PhysicsWorld2D>(), camera, renderer);
        // When the persistent scene is itself the active one, its world has just been drawn.
        if (Host.Persistent != Host.Active) DrawWorld(Host.Persistent.GetSystem<PhysicsWorld2D>(), camera, renderer);
    }

    private void DrawWorld(PhysicsWorld2D? world, Camera2D camera, IRenderer r)
    {
        if (world == null) return;
        foreach (var c in world.Colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            var color = ColorOf(c);
            switch (c)
            {
                case CircleCollider2D circle:
                    var centre = camera.WorldToScreen(circle.WorldCenter);
                    float radius = circle.WorldRadius * camera.PixelsPerUnit;
                    r.StrokeCircle(centre, radius, LineWidth, color);
                    // A spoke shows the body's turn.
                    float a = c.Node.Rotation * AetherMath.DegToRad;
                    // World y points up and screen y down, hence the negated sine: at 90 degrees
                    // the spoke ends at (0, -radius) from the centre, straight up on the screen.
                    r.DrawLine(centre, centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius, LineWidth, color);
                    break;
                case BoxCollider2D box:
                    Polyline(r, camera, box.WorldCorners(), closed: true, color);
                    break;
                case EdgeCollider2D edge:
                    Polyline(r, camera, edge.WorldPoints(), closed: false, color);
                    break;
            }
        }
    }

    private void Polyline(IRenderer r, Camera2D camera, Vector2[] points, bool closed, Color color)
    {
        for (int i = 0; i + 1 < points.Length; i++)
            r.DrawLine(camera.WorldToScreen(points[i]), camera.WorldToScreen(points[i + 1]), LineWidth, color);
        // Four box corners give three segments in the loop and the fourth here. With two points
        // the closing line would only retrace the first.
        if (closed && points.Length > 2)
            r.DrawLine(camera.WorldToScreen(points[^1]), camera.WorldToScreen(points[0]), LineWidth, color);
    }

    /// <summary>
    /// The order of tests decides the colour: a trigger on a dynamic body is yellow, not green, and
    /// a collider without a rigid body counts as static.
    /// </summary>
    private static Color ColorOf(Collider2D c)
    {
        if (c.IsTrigger) return TriggerColor;
        var rb = c.AttachedRigidbody;
        if (rb == null || rb.BodyType == RigidbodyType2D.Static) return StaticColor;
        if (rb.BodyType == RigidbodyType2D.Kinematic) return KinematicColor;
        return rb.IsSleeping ? SleepingColor : DynamicColor;
    }
}
