using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Demo;

/// <summary>
/// A line of text placed by fractions of the window, sized for a 720-pixel-high window and scaled
/// with it. The text engine caches each text, so unchanged labels cost one texture draw.
/// </summary>
public sealed class DemoLabel : Component, IDrawable, ITextSource, IScreenBounds
{
    private TextEngine text = null!;

    public string Text { get; set; } = "";

    /// <summary>The label's centre as fractions of the window (0,0 top-left).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public float Size { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public FontWeight Weight { get; set; }

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder { get; set; }
    public float Depth => 0;
    public string? VisibleText => Text;

    protected override void Awake() => text = Host.Services.Get<TextEngine>();

    private TextStyle Style => new(MathF.Round(Size * Host.Renderer.ScreenHeight / 720f), Color, Weight, TextAlign.Center);

    public RectF? ScreenRect
    {
        get
        {
            if (Text.Length == 0) return null;
            var size = text.Render(Text, Style).Size;
            var c = Anchor * new Vector2(Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight);
            return new RectF(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public void Draw(RenderContext context)
    {
        if (Text.Length == 0 || ScreenRect is not { } box) return;
        text.Draw(Text, Style, box.Inflate(2), 0.5f, wrap: false);
    }
}
