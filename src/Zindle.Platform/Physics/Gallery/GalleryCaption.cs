/*
 * Draws a title and a hint line in screen space with the text engine that Awake looks up once;
 * without that service it draws nothing. With a Zone set, the hint also shows its counts, read
 * afresh on each draw.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Platform.Physics.Gallery;

/// <summary>The gallery's title and hints along the top of the window.</summary>
public sealed class GalleryCaption : Component, IDrawable
{
    private static readonly TextStyle Title = new(30, Color.White, FontWeight.Bold, TextAlign.Left);
    private static readonly TextStyle Hint = new(20, new Color(200, 215, 255), FontWeight.Regular, TextAlign.Left);
    private TextEngine? text;

    public TriggerZoneLight? Zone { get; set; }

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => 10;
    public float Depth => 0;

    protected internal override void Awake() => text = Host.Services.TryGet<TextEngine>();

    public void Draw(RenderContext context)
    {
        if (text == null) return;
        // Taking 48 off the width leaves a margin of 24 on both sides: a screen 800 wide gives
        // boxes 752 wide.
        float w = context.Renderer.ScreenWidth;
        text.Draw("Physics gallery", Title, new RectF(24, 14, w - 48, 40));
        string zone = Zone == null ? "" : $"  ·  trigger zone: {Zone.Entered} entered, {Zone.Inside} inside";
        text.Draw("Tap to drop a ball  ·  F3 collider outlines" + zone, Hint, new RectF(24, 54, w - 48, 30));
    }
}
