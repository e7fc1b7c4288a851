/*
 * Paints whichever circle, box or edge collider sits on the same node, reading its world shape on
 * each draw and mapping it to the screen, so the picture follows the physics pose. Circles and
 * boxes get a full-size rim shape first and a smaller one in Fill on top; edges are drawn as a
 * thick line. A missing or inactive collider, or no camera, draws nothing.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics.Gallery;

/// <summary>Paints the node's collider as a solid shape with a darker rim and a soft highlight.</summary>
public sealed class ShapeView : Component, IDrawable
{
    private Collider2D? collider;

    public Color Fill { get; set; } = new(240, 120, 80);
    public float EdgeThickness { get; set; } = 6f;

    public DrawLayer Layer => DrawLayer.World;
    public int SortingOrder => Node.SortingOrder;
    public float Depth => Node.Position.Z;

    /// <summary>
    /// Looked up once, so the collider has to be on the node before this runs.
    /// </summary>
    protected internal override void Awake() => collider = Node.GetComponent<Collider2D>();

    public void Draw(RenderContext context)
    {
        var camera = context.Camera;
        if (camera == null || collider is not { IsActiveAndEnabled: true }) return;
        var r = context.Renderer;
        var rim = Fill.Multiply(new Color(150, 150, 150));
        switch (collider)
        {
            case CircleCollider2D circle:
            {
                var c = camera.WorldToScreen(circle.WorldCenter);
                float radius = circle.WorldRadius * camera.PixelsPerUnit;
                r.FillCircle(c, radius, rim);
                r.FillCircle(c, radius * 0.86f, Fill);
                // Minus y is up on the screen, so the highlight sits up and to the left: a radius
                // of 50 puts it 15 away on both axes with a radius of 14.
                r.FillCircle(c + new Vector2(-radius * 0.3f, -radius * 0.3f), radius * 0.28f, Color.Lerp(Fill, Color.White, 0.55f));
                break;
            }
            case BoxCollider2D box:
            {
                var p = Array.ConvertAll(box.WorldCorners(), camera.WorldToScreen);
                // The two triangles share the diagonal from corner 0 to corner 2.
                r.FillTriangle(p[0], p[2], p[1], rim);
                r.FillTriangle(p[0], p[3], p[2], rim);
                var centre = (p[0] + p[1] + p[2] + p[3]) / 4;
                // Shrinks towards the centre in proportion, so the rim follows the side lengths: a
                // 100 by 10 box gets 10 at its ends and 1 along its long sides.
                var inner = Array.ConvertAll(p, q => centre + (q - centre) * 0.8f);
                r.FillTriangle(inner[0], inner[2], inner[1], Fill);
                r.FillTriangle(inner[0], inner[3], inner[2], Fill);
                break;
            }
            case EdgeCollider2D edge:
            {
                var p = Array.ConvertAll(edge.WorldPoints(), camera.WorldToScreen);
                for (int i = 0; i + 1 < p.Length; i++)
                {
                    r.DrawLine(p[i], p[i + 1], EdgeThickness, Fill);
                    // Round discs fill the notches where thick segments meet at an angle; the loop
                    // leaves out the last point, which gets its disc afterwards.
                    r.FillCircle(p[i], EdgeThickness / 2, Fill);
                }
                r.FillCircle(p[^1], EdgeThickness / 2, Fill);
                break;
            }
        }
    }
}
