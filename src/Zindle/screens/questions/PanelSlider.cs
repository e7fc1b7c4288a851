using System.Collections;
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Screens.Questions;

/// <summary>Slides a panel between a hidden and a shown anchored position with an ease-out.</summary>
public sealed class PanelSlider : Component
{
    public Vector2 hiddenPosition;
    public Vector2 shownPosition;
    public float duration = 0.35f;

    /// <summary>Raised with true when the panel has arrived, with false when it starts to leave.</summary>
    public event Action<bool>? Moved;

    private Coroutine? moving;

    public bool isShown { get; private set; }

    private RectTransform Rect => Node.RequireComponent<RectTransform>();

    public void Show() => MoveTo(true);

    public void Hide() => MoveTo(false);

    private void MoveTo(bool show)
    {
        if (moving != null) StopCoroutine(moving);
        isShown = show;
        if (!show) Moved?.Invoke(false);
        moving = StartCoroutine(Slide(show ? shownPosition : hiddenPosition, show));
    }

    private IEnumerator Slide(Vector2 to, bool show)
    {
        var from = Rect.AnchoredPosition;
        double began = Clock.Time;
        while (true)
        {
            float u = duration <= 0 ? 1 : Math.Clamp((float)((Clock.Time - began) / duration), 0, 1);
            float eased = 1 - (1 - u) * (1 - u) * (1 - u);
            Rect.AnchoredPosition = Vector2.Lerp(from, to, eased);
            if (u >= 1) break;
            yield return null;
        }
        moving = null;
        if (show) Moved?.Invoke(true);
    }
}
