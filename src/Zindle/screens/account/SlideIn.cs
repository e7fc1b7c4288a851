using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>Slides its panel in from above each time it is shown.</summary>
public sealed class SlideIn : Component
{
    /// <summary>Seconds the slide takes.</summary>
    public float duration = 0.28f;
    /// <summary>Canvas units above the rest position where the slide starts.</summary>
    public float distance = 260f;

    private Vector2 rest;
    private bool hasRest;
    private float elapsed;

    protected override void OnEnable()
    {
        var rect = Node.GetComponent<RectTransform>();
        if (rect == null) return;
        if (!hasRest)
        {
            rest = rect.AnchoredPosition;
            hasRest = true;
        }
        elapsed = 0;
        rect.AnchoredPosition = rest + new Vector2(0, distance);
    }

    protected override void Update(float dt)
    {
        var rect = Node.GetComponent<RectTransform>();
        if (rect == null || elapsed >= duration) return;
        elapsed = Math.Min(duration, elapsed + dt);
        float t = elapsed / duration;
        float eased = 1 - (1 - t) * (1 - t) * (1 - t);
        rect.AnchoredPosition = rest + new Vector2(0, distance * (1 - eased));
    }
}
