using System.Collections;
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Questions;

/// <summary>
/// The month as a winding line of day markers along a spline, scrolled so that the day that needs
/// attention comes into view.
/// </summary>
public sealed class DateLineHandler : Component
{
    public const float ScrollDuration = 1f;

    /// <summary>Seconds between the pop-ins of neighbouring days when the rounds arrive.</summary>
    public const float AppearStagger = 0.015f;

    /// <summary>Makes one marker under the given line node (the authored marker template).</summary>
    public delegate DateMarkerHandler MarkerTemplate(Node line);

    public RectTransform? defaultScrollTarget;
    public int numberOfDates;
    public BezierSpline? spline;
    public MarkerTemplate? dateMarker;
    public MarkerTemplate? dateMarkerLarge;
    public ScrollRect? scrollView;
    public string dateMarkerName = "DateMarker";
    public bool focusOnCurrentDay;
    public RectTransform? dateMarkerTarget;

    private Coroutine? scrolling;

    /// <summary>The markers of the last drawing, day 1 first.</summary>
    public List<DateMarkerHandler> markers { get; } = [];

    /// <summary>Raised when a scroll animation has reached its end.</summary>
    public event Action? ScrollFinished;

    protected override void Start() => EventSystem.For(Scene).FocusChanged += OnFocusChanged;

    protected override void OnDestroy()
    {
        if (!Scene.IsUnloaded) EventSystem.For(Scene).FocusChanged -= OnFocusChanged;
    }

    // A day reached with the keyboard has been scrolled into view: the opening scroll must not take it away.
    private void OnFocusChanged(Selectable? focused, bool fromKeyboard)
    {
        if (fromKeyboard && focused != null && markers.Any(m => m.dayButton == focused)) StopScrolling();
    }

    /// <summary>The day the keyboard starts on: the one the line scrolls to, else the last day with a round.</summary>
    public Selectable? KeyboardStart()
    {
        var target = dateMarkerTarget != null ? markers.Find(m => m.Node == dateMarkerTarget.Node) : null;
        if (target?.dayButton is { } button && EventSystem.CanFocus(button)) return button;
        return markers.LastOrDefault(m => m.dayButton != null && EventSystem.CanFocus(m.dayButton))?.dayButton;
    }

    public void RefreshLineForLoading(int numberOfDaysInMonth, bool currentMonth) =>
        Draw(numberOfDaysInMonth, null, currentMonth, loading: true);

    public void RefreshLine(int numberOfDaysInMonth, Round[] rounds, bool currentMonth)
    {
        Draw(numberOfDaysInMonth, rounds, currentMonth, loading: false);
        if (scrollView == null) return;
        focusOnCurrentDay = false;
        dateMarkerTarget = null;
        foreach (var marker in markers)
        {
            if (marker.round == null) continue;
            var target = marker.Node.GetComponent<RectTransform>();
            if (marker.round.questions == null || marker.round.questions.Count < 3)
            {
                dateMarkerTarget = target;
                focusOnCurrentDay = true;
            }
            else if (!focusOnCurrentDay)
            {
                dateMarkerTarget = target;
            }
        }
        var to = dateMarkerTarget ?? defaultScrollTarget;
        if (to != null) ScrollTo(to, ScrollDuration, 0f);
    }

    /// <summary>Every marker leaves with its "Destroy" animation; new ones may be added meanwhile.</summary>
    public void ClearLine()
    {
        foreach (var child in Node.Children.ToList())
            if (child.Name.Contains(dateMarkerName, StringComparison.Ordinal) && child.GetComponent<DateMarkerHandler>() is { } m)
                m.Leave();
        markers.Clear();
    }

    /// <summary>The spacing along the curve between neighbouring days.</summary>
    public static float Spacing(int days, bool loop) => loop || days == 1 ? 1f / days : 1f / (days - 1);

    /// <summary>The content moves at once so that the target sits at the scroll area's origin.</summary>
    public void SnapTo(RectTransform target)
    {
        if (scrollView?.Content is not { } content) return;
        StopScrolling();
        scrollView.StopMovement();
        content.AnchoredPosition = ScrollEnd(content, target);
    }

    /// <summary>Eases the content towards the target over <paramref name="duration"/> seconds.</summary>
    public void ScrollTo(RectTransform target, float duration, float delay)
    {
        StopScrolling();
        scrolling = StartCoroutine(ScrollAnimation(target, duration, delay));
    }

    public static float EaseInOut(float u) => 3 * u * u - 2 * u * u * u;

    private void StopScrolling()
    {
        if (scrolling != null) StopCoroutine(scrolling);
        scrolling = null;
    }

    private IEnumerator ScrollAnimation(RectTransform target, float duration, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        if (scrollView?.Content is not { } content || target.IsDestroyed) yield break;
        scrollView.StopMovement();
        var start = content.AnchoredPosition;
        var end = ScrollEnd(content, target);
        double began = Clock.Time;
        while (Clock.Time <= began + duration)
        {
            float u = duration <= 0 ? 1f : (float)((Clock.Time - began) / duration);
            content.AnchoredPosition = start + (end - start) * Math.Clamp(EaseInOut(u), 0f, 1f);
            yield return null;
        }
        scrolling = null;
        ScrollFinished?.Invoke();
    }

    // Where the content goes for the target's pivot to come to the scroll area's origin.
    private Vector2 ScrollEnd(RectTransform content, RectTransform target)
    {
        var view = scrollView!.Viewport ?? scrollView.Node.RequireComponent<RectTransform>();
        content.EnsureLayout();
        target.EnsureLayout();
        var inView = view.CanvasToLocal(target.LocalToCanvas(Vector2.Zero));
        // An axis the scroll area does not scroll stays where it is.
        if (!scrollView.Horizontal) inView.X = 0;
        if (!scrollView.Vertical) inView.Y = 0;
        return content.AnchoredPosition - inView;
    }

    private void Draw(int days, Round[]? rounds, bool currentMonth, bool loading)
    {
        ClearLine();
        numberOfDates = days;
        bool tablet = GameManager.Instance?.isTablet ?? true;
        var template = tablet ? dateMarker : dateMarkerLarge;
        if (days <= 0 || template == null) return;

        float step = Spacing(days, spline?.loop ?? false);
        var now = Clock.Now;
        var month = new DateTime(now.Year, now.Month, 1);
        if (!currentMonth) month = month.AddMonths(-1);
        for (int d = 1; d <= days; d++)
        {
            var marker = template(Node);
            marker.Node.Name = dateMarkerName + d;
            var at = spline?.GetPoint(step * (d - 1)) ?? Vector3.Zero;
            if (marker.Node.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(at.X, at.Y);
            else marker.Node.LocalPosition = at;
            marker.markerDate = month.AddDays(d - 1);
            marker.loadingState = loading;
            marker.appearDelay = loading ? 0 : AppearStagger * (d - 1);
            marker.round = loading || rounds == null || rounds.Length == 0
                ? null
                : Array.Find(rounds, r => r != null && r.publishedDateTime.Day == d);
            markers.Add(marker);
        }
    }
}
