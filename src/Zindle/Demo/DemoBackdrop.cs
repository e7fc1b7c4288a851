/*
 * Paints a fixed picture straight onto the screen layer at each Draw, using the text engine that
 * Awake fetched. Positions are fractions of the current screen size, so the layout follows a
 * resize, while font sizes, radii and line widths stay constant.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Demo;

/// <summary>The demonstration's backdrop: a title, a price in pounds and a few shapes, all in screen space.</summary>
public sealed class DemoBackdrop : Component, IDrawable
{
    private static readonly TextStyle Title = new(44, Color.White, FontWeight.Bold, TextAlign.Center);
    private static readonly TextStyle Caption = new(24, Color.FromHex("#FFD54F"), FontWeight.Regular, TextAlign.Center);
    private TextEngine text = null!;

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => 0;
    public float Depth => 0;

    protected override void Awake() => text = Host.Services.Get<TextEngine>();

    public void Draw(RenderContext context)
    {
        var r = context.Renderer;
        float w = r.ScreenWidth, h = r.ScreenHeight;
        // Filled first so that both texts land on top of it. At a height of 720 it spans 28.8 to
        // 144, the title's box 28.8 to 100.8 and the caption's 93.6 to 136.8.
        r.FillRoundedRect(new RectF(w * 0.05f, h * 0.04f, w * 0.9f, h * 0.16f), 18, new Color(255, 255, 255, 28));
        text.Draw("Zindle engine", Title, new RectF(0, h * 0.04f, w, h * 0.1f));
        text.Draw("Prize vault: £250 · Café crème · Ünïcödé", Caption, new RectF(0, h * 0.13f, w, h * 0.06f));
        r.FillTriangle(new Vector2(w * 0.08f, h * 0.9f), new Vector2(w * 0.14f, h * 0.8f), new Vector2(w * 0.2f, h * 0.9f), Color.Green);
        r.FillCircle(new Vector2(w * 0.9f, h * 0.85f), 30, Color.Red);
        r.StrokeCircle(new Vector2(w * 0.9f, h * 0.85f), 40, 4, Color.White);
        r.DrawLine(new Vector2(w * 0.25f, h * 0.95f), new Vector2(w * 0.75f, h * 0.95f), 3, Color.Gray);
    }
}
