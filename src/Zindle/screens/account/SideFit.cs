using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>
/// Shrinks the mascot's side of an account screen towards the left edge when the window is too
/// narrow for it beside the card (a 4:3 window), so the two never overlap.
/// </summary>
public sealed class SideFit : Component
{
    public RectTransform? card;
    /// <summary>How far the mascot's rectangle reaches right of its anchor, in canvas units.</summary>
    public float reach = 539f;
    /// <summary>The mascot's horizontal anchor on the canvas.</summary>
    public float anchor = 0.27f;
    /// <summary>The mascot's picture has a margin of its own, so its rectangle may run this far under the card.</summary>
    public float overlap = 40f;
    public float smallest = 0.35f;

    protected override void Update(float dt) => Fit();

    public void Fit()
    {
        if (card == null || Node.Parent?.GetComponent<RectTransform>() is not { } canvas) return;
        float width = canvas.Width;
        // The card's left edge from its own anchor and pivot: the same rule the layout uses.
        float cardLeft = card.AnchorMin.X * width + card.AnchoredPosition.X - card.Pivot.X * card.SizeDelta.X;
        float right = anchor * width + reach;
        float scale = right <= 0 ? 1 : Math.Clamp((cardLeft + overlap) / right, smallest, 1);
        if (MathF.Abs(Node.LocalScale.X - scale) > 1e-4f) Node.LocalScale = new Vector2(scale);
    }
}
