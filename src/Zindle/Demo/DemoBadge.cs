/*
 * Composes a panel, an outline and a text into a texture once, in Start, so that a frame costs a
 * single textured draw. Update derives the swing from the clock and Draw places the texture,
 * scaled to the window. The component owns the texture: it is null until Start has run and is
 * released in OnDestroy.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Demo;

/// <summary>A badge composed once into a render target (panel, outline and text), then drawn turning gently.</summary>
public sealed class DemoBadge : Component, IDrawable
{
    private const int Width = 220, Height = 70;
    private Texture? target;
    private float angle;

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => 3;
    public float Depth => 0;

    protected override void Start()
    {
        var r = Host.Renderer;
        var text = Host.Services.Get<TextEngine>();
        target = r.CreateRenderTarget(Width, Height);
        r.BeginRenderTarget(target);
        r.FillRoundedRect(new RectF(2, 2, Width - 4, Height - 4), 18, new Color(233, 30, 99, 230));
        r.StrokeRoundedRect(new RectF(2, 2, Width - 4, Height - 4), 18, 3, Color.White);
        text.Draw("£5 bonus!", new TextStyle(30, Color.White, FontWeight.Bold, TextAlign.Center), new RectF(0, 0, Width, Height));
        r.EndRenderTarget();
    }

    /// <summary>
    /// Computed from the clock, not summed from dt, so it cannot drift out of the range -6 to 6.
    /// </summary>
    protected override void Update(float dt) => angle = 6 * MathF.Sin((float)Clock.Time * 2);

    public void Draw(RenderContext context)
    {
        if (target == null) return;
        var r = context.Renderer;
        float k = r.ScreenHeight / 720f;
        // At a height of 1080, k is 1.5 and the badge covers 330 by 105; half of that is the pivot
        // below.
        var dest = new RectF(r.ScreenWidth * 0.84f, r.ScreenHeight * 0.3f, Width * k, Height * k);
        r.DrawTexture(target, new RectF(0, 0, Width, Height), dest, new Vector2(dest.Width / 2, dest.Height / 2), angle, Color.White);
    }

    protected override void OnDestroy()
    {
        if (target != null) Host.Renderer.DestroyTexture(target);
    }
}
