/*
 * Counts trigger entries and exits on its node's box and draws the box brighter while the count
 * inside is above zero. The physics world calls the enter and exit methods after a fixed step;
 * Draw only reads the resulting state. Other code can follow along through Triggered or the two
 * counters.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics.Gallery;

/// <summary>A trigger box that glows while anything is inside it and counts what has passed through.</summary>
public sealed class TriggerZoneLight : Component, IDrawable, ITriggerEnter2D, ITriggerExit2D
{
    private static readonly Color Idle = new(90, 200, 255, 50);
    private static readonly Color Lit = new(255, 230, 90, 150);
    private BoxCollider2D? box;

    public int Inside { get; private set; }
    public int Entered { get; private set; }

    /// <summary>Something came in.</summary>
    public event Action<Collider2D>? Triggered;

    public DrawLayer Layer => DrawLayer.World;
    public int SortingOrder => Node.SortingOrder;
    public float Depth => Node.Position.Z;

    protected internal override void Awake() => box = Node.RequireComponent<BoxCollider2D>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        Inside++;
        Entered++;
        // Raised after both counters change, so a subscriber reads values that include this entry.
        Triggered?.Invoke(other);
    }

    /// <summary>
    /// The floor at zero keeps an exit without a matching entry from pushing the count negative.
    /// </summary>
    public void OnTriggerExit2D(Collider2D other) => Inside = Math.Max(0, Inside - 1);

    public void Draw(RenderContext context)
    {
        var camera = context.Camera;
        if (camera == null || box == null) return;
        var p = Array.ConvertAll(box.WorldCorners(), camera.WorldToScreen);
        var fill = Inside > 0 ? Lit : Idle;
        context.Renderer.FillTriangle(p[0], p[2], p[1], fill);
        context.Renderer.FillTriangle(p[0], p[3], p[2], fill);
        var line = fill with { A = 230 };
        // The modulo closes the outline: the last side runs from corner 3 back to corner 0.
        for (int i = 0; i < 4; i++) context.Renderer.DrawLine(p[i], p[(i + 1) % 4], Inside > 0 ? 5 : 3, line);
    }
}
