using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>
/// A scroll area: its content (a child of the viewport) is dragged with inertia and an elastic
/// edge, scrolled smoothly by the wheel, and placed by code through the normalised position (0
/// left/bottom, 1 right/top) or the content's anchored position, at once or animated.
/// </summary>
public sealed class ScrollRect : Scenes.Component, IDragHandler, IScrollHandler, IAutomationState
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private Vector2? wheelTarget;
    private Vector2 animFrom, animTo;
    private double animStart;
    private float animDuration;
    private bool animating;
    private bool hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window onto the content; the scroll area's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 160f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public event Action<Vector2>? OnValueChanged;

    private RectTransform ViewRect => Viewport ?? Node.RequireComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void DescribeState(IDictionary<string, object?> state)
    {
        state["normalizedX"] = MathF.Round(HorizontalNormalizedPosition, 3);
        state["normalizedY"] = MathF.Round(VerticalNormalizedPosition, 3);
    }

    /// <summary>Stops gliding, springing and any animation.</summary>
    public void StopMovement()
    {
        velocity = Vector2.Zero;
        wheelTarget = null;
        animating = false;
    }

    /// <summary>Moves the content's anchored position to <paramref name="target"/> over <paramref name="seconds"/> (ease in and out).</summary>
    public void AnimateContentTo(Vector2 target, float seconds)
    {
        if (Content == null) return;
        StopMovement();
        if (seconds <= 0)
        {
            SetContentPosition(target);
            return;
        }
        animFrom = Content.AnchoredPosition;
        animTo = target;
        animStart = Clock.Time;
        animDuration = seconds;
        animating = true;
    }

    /// <summary>Animates to a normalised position.</summary>
    public void AnimateTo(Vector2 normalized, float seconds)
    {
        if (Content == null) return;
        var target = Content.AnchoredPosition;
        if (Horizontal) target.X += ContentShiftFor(normalized.X, 0);
        if (Vertical) target.Y += ContentShiftFor(normalized.Y, 1);
        AnimateContentTo(target, seconds);
    }

    /// <summary>Canvas units kept between the view's edge and a control the keyboard focuses.</summary>
    public float KeyboardMargin { get; set; }

    /// <summary>Scrolls (at once) so that a descendant of the content is wholly in view, <paramref name="margin"/> inside its edges.</summary>
    public void ScrollIntoView(RectTransform item, float margin = 0)
    {
        if (Content == null) return;
        var view = ViewRect;
        var r = view.CanvasRect;
        // A margin wider than the room around the item would push it out on the other side.
        margin = Math.Max(0, Math.Min(margin, Math.Min(r.Width - item.CanvasRect.Width, r.Height - item.CanvasRect.Height) / 2));
        r = new RectF(r.X + margin, r.Y + margin, r.Width - 2 * margin, r.Height - 2 * margin);
        var ir = item.CanvasRect;
        var shift = Vector2.Zero;
        if (Vertical)
        {
            if (ir.YMax > r.YMax) shift.Y = r.YMax - ir.YMax;
            else if (ir.Y < r.Y) shift.Y = r.Y - ir.Y;
        }
        if (Horizontal)
        {
            if (ir.X < r.X) shift.X = r.X - ir.X;
            else if (ir.XMax > r.XMax) shift.X = r.XMax - ir.XMax;
        }
        if (shift != Vector2.Zero) SetContentPosition(Content.AnchoredPosition + shift);
    }

    // ---- geometry, in the viewport's local space ----

    private (RectF view, RectF content) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content == null) return (view, view);
        var cr = Content.Rect;
        var viewNode = ViewRect.Node;
        // The content is normally the viewport's child; otherwise go through canvas space.
        Vector2 min, max;
        if (Content.Node.Parent == viewNode)
        {
            var p = Content.Node.LocalPosition2;
            var s = Content.Node.LocalScale;
            min = p + cr.Min * s;
            max = p + cr.Max * s;
        }
        else
        {
            var c = Content.CanvasRect;
            min = ViewRect.CanvasToLocal(c.Min);
            max = ViewRect.CanvasToLocal(c.Max);
        }
        return (view, RectF.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max)));
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float cMin = Axis(min, axis), cMax = Axis(max, axis);
            float vMin = Axis(view.Min, axis), vMax = Axis(view.Max, axis);
            float size = cMax - cMin, viewSize = vMax - vMin;
            if (size < viewSize)
            {
                // Content smaller than the view rests against its start edge (top for vertical lists).
                float pivot = Axis(Content.Pivot, axis);
                float diff = viewSize - size;
                cMin -= diff * pivot;
                cMax += diff * (1 - pivot);
            }
            float maxOffset = vMax - cMax, minOffset = vMin - cMin;
            float o = minOffset < -0.001f ? minOffset : maxOffset > 0.001f ? maxOffset : 0;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        float cSize = Axis(content.Size, axis), vSize = Axis(view.Size, axis);
        float vMin = Axis(view.Min, axis), cMin = Axis(content.Min, axis);
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private float ContentShiftFor(float normalized, int axis)
    {
        var (view, content) = Bounds();
        float hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
        if (hidden <= 0) return 0;
        float desiredMin = Axis(view.Min, axis) - Math.Clamp(normalized, 0, 1) * hidden;
        return desiredMin - Axis(content.Min, axis);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        float shift = ContentShiftFor(value, axis);
        if (MathF.Abs(shift) < 0.0001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        StopMovement();
        SetContentPosition(p);
    }

    private void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p == cur) return;
        Content.AnchoredPosition = p;
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    // ---- input ----

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        velocity = Vector2.Zero;
        wheelTarget = null;
        animating = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        pointerStart = e.LocalPosition(ViewRect);
        contentStart = Content.AnchoredPosition;
        dragging = true;
        animating = false;
        wheelTarget = null;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        var local = e.LocalPosition(ViewRect);
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var delta = e.ScrollDelta;
        delta.Y = -delta.Y;
        // A vertical-only list also takes sideways wheel movement, and the reverse.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            // Down goes on to what comes next, as in a list: here that lies to the right.
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        // The wheel scrolls from where the last notch was heading, so quick notches add up.
        var from = wheelTarget ?? Content.AnchoredPosition;
        var target = from + delta * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted)
            target += CalculateOffset(target - Content.AnchoredPosition);
        velocity = Vector2.Zero;
        animating = false;
        wheelTarget = target;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate(float dt)
    {
        if (Content == null || dt <= 0) return;
        var position = Content.AnchoredPosition;

        if (animating)
        {
            float u = Math.Clamp((float)((Clock.Time - animStart) / animDuration), 0, 1);
            float ease = u * u * (3 - 2 * u);
            SetContentPosition(Vector2.Lerp(animFrom, animTo, ease));
            if (u >= 1) animating = false;
            previousPosition = Content.AnchoredPosition;
            return;
        }

        if (wheelTarget is { } target && !dragging)
        {
            float k = 1 - MathF.Exp(-dt * 18f);
            var next = Vector2.Lerp(position, target, k);
            if (Vector2.Distance(next, target) < 0.5f)
            {
                next = target;
                wheelTarget = null;
            }
            SetContentPosition(next);
            previousPosition = Content.AnchoredPosition;
            return;
        }

        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float pos = Axis(position, axis), v = Axis(velocity, axis), o = Axis(offset, axis);
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    pos = SmoothDamp(pos, pos + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(o) < 0.5f) { pos += o; v = 0; }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = pos; velocity.X = v; } else { position.Y = pos; velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }

        if (dragging && Inertia && hasPrevious)
        {
            var newVelocity = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1, dt * 10));
        }
        previousPosition = Content.AnchoredPosition;
        hasPrevious = true;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
