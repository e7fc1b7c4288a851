using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Something visible on a canvas: a colour, a rectangle, and whether it catches the pointer.</summary>
public abstract class Graphic : Component, IUiDrawable
{
    private RectTransform? rectTransform;

    /// <summary>The base colour; images and texts are tinted by it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this element (and goes to it or its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a control to show its state (hover, pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => rectTransform ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: base colour, state tint and inherited alpha.</summary>
    protected Color DrawColor(UiDrawContext ctx) => ctx.Apply(StateTint == Color.White ? Color : Color.Multiply(StateTint));

    public void DrawUi(UiDrawContext ctx)
    {
        var screen = ctx.ScreenRect(RectTransform);
        if (screen.Width <= 0 || screen.Height <= 0 || !ctx.IsVisible(screen)) return;
        OnDraw(ctx, screen);
    }

    /// <summary>Draws into the element's rectangle in window pixels.</summary>
    protected abstract void OnDraw(UiDrawContext ctx, RectF screen);
}
