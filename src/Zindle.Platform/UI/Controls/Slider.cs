/*
 * Keeps a number within a range and turns presses, drags and arrow keys into changes of it.
 * Pointer input becomes a fraction of the slide area and goes through `NormalizedValue`, while
 * arrow keys add a step to `Value`. Both end in `Set`, which limits the number, stores it,
 * re-anchors the fill and handle, and then raises the event if asked to. Reversed directions flip
 * the fraction on the way in and again on the way out, so the stored value never depends on
 * direction.
 */
using System.Numerics;
using Zindle.Platform.Input;

namespace Zindle.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 to 1 unless set), chosen by
/// pressing or dragging along the slider or with the arrow keys. The fill and the handle follow it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    public event Action<float>? OnValueChanged;

    /// <summary>Stretched from the start to the value (anchors are set).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (anchors are set).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    /// <summary>Fraction of the range one arrow key press moves (whole numbers move by one).</summary>
    public float KeyStep { get; set; } = 0.05f;

    /// <summary>
    /// Moving a bound pulls the value into the new range without raising `OnValueChanged`: with 0
    /// to 1 and value 0, setting the minimum to 0.5 silently makes the value 0.5.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, notify: false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, notify: false); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // A range of almost no width gives 0 rather than dividing by zero.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public override void DescribeState(IDictionary<string, object?> state)
    {
        base.DescribeState(state);
        state["value"] = value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        // `Math.Clamp` would let NaN through, and NaN differs even from itself, so it would count
        // as a change every time.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Runs even when the value is unchanged, because a new bound alone shifts the fraction
        // shown.
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (Reversed) t = 1 - t;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Reversed fills grow from the far end: a fraction of 0.25 arrives here as 0.75, so
            // the fill spans 0.75 to 1.
            if (Reversed) SetAxis(ref min, axis, t); else SetAxis(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            SetAxis(ref min, axis, t);
            SetAxis(ref max, axis, t);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float t)
    {
        if (axis == 0) v.X = t; else v.Y = t;
    }

    /// <summary>
    /// Assigning the rects or the direction moves nothing by itself, so the starting look is set
    /// here.
    /// </summary>
    protected internal override void Awake() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnEndDrag(PointerEventData e) { }

    private void SetFromPointer(PointerEventData e)
    {
        // The handle travels within the fill's parent (the slide area) when there is one.
        var area = FillRect?.Node.Parent?.GetComponent<RectTransform>() ?? HandleRect?.Node.Parent?.GetComponent<RectTransform>() ?? RectTransform;
        var local = e.LocalPosition(area);
        var r = area.Rect;
        // With a left edge of -100 and a width of 200, a pointer at 50 gives 0.75, or 0.25 once
        // reversed.
        float t = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    protected internal override bool HandleMove(Vector2 direction, KeyModifiers modifiers)
    {
        if (!IsInteractable()) return false;
        float along = Horizontal ? direction.X : direction.Y;
        // An arrow across the slider is reported as unused.
        if (along == 0) return false;
        if (Reversed) along = -along;
        // The range keeps its sign, so steps still head towards `maxValue` when the bounds are
        // swapped; 0 to 10 at 0.05 moves by 0.5.
        float step = WholeNumbers ? 1 : (maxValue - minValue) * KeyStep;
        Value = value + MathF.Sign(along) * step;
        return true;
    }

    protected internal override bool SubmitsOnSpace => false;
}
