using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// The base of every control: interactable flag, keyboard focus, and the look of its states
/// (normal, hover, pressed, focused, disabled) as a tint on its target graphic and a scale.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IUiDrawable, IAutomationState
{
    private bool interactable = true;
    private bool pointerInside;
    private bool pointerDown;
    private Color currentTint = Color.White;
    private float currentScale = 1f;
    private bool firstLook = true;
    private Scene? registeredWith;
    private Color fadeFrom = Color.White;
    private Color fadeTarget = Color.White;
    private float fadeProgress = 1;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) EventSystem?.Release(this);
            else EventSystem?.MarkFocusDirty();
        }
    }

    /// <summary>The graphic tinted by the state colours (usually the control's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>Scale of the node while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 1f;

    public float HoverScale { get; set; } = 1f;

    /// <summary>Whether Tab stops here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Orders Tab stops before hierarchy order; lower first.</summary>
    public int TabIndex { get; set; }

    public Color FocusRingColor { get; set; } = new(80, 160, 255);

    /// <summary>Focus ring width in canvas units.</summary>
    public float FocusRingWidth { get; set; } = 8f;

    /// <summary>Corner radius of the focus ring in canvas units (the target image's radius if not set).</summary>
    public float? FocusRingRadius { get; set; }

    public bool IsFocused => EventSystem?.Focused == this;
    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;

    protected EventSystem? EventSystem => Node?.Scene is { IsUnloaded: false } s ? EventSystem.For(s) : null;

    protected internal virtual bool SubmitsOnSpace => true;

    /// <summary>The focused look shows even under the pointer (a text field being edited).</summary>
    protected virtual bool FocusLookWins => false;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Node);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (FocusLookWins && IsFocused) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            if (IsFocused) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public virtual void DescribeState(IDictionary<string, object?> state) => state["interactable"] = IsInteractable();

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select() => EventSystem?.SetFocus(this);

    protected internal override void OnEnable() => Register();

    private void Register()
    {
        if (registeredWith is { IsUnloaded: false } old && old != Scene) EventSystem.For(old).Unregister(this);
        registeredWith = Scene;
        EventSystem?.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (registeredWith is { IsUnloaded: false } s) EventSystem.For(s).Unregister(this);
        registeredWith = null;
        pointerDown = pointerInside = false;
        ApplyLook(instant: true);
    }

    protected internal override void Update(float dt)
    {
        if (registeredWith != Scene) Register();
        ApplyLook(instant: false, dt);
    }

    private void ApplyLook(bool instant, float dt = 0)
    {
        var state = CurrentState;
        var targetTint = Colors.For(state);
        float targetScale = state == SelectionState.Pressed ? PressedScale : state == SelectionState.Highlighted ? HoverScale : 1f;
        if (instant || firstLook || FadeDuration <= 0)
        {
            currentTint = fadeTarget = fadeFrom = targetTint;
            fadeProgress = 1;
            currentScale = targetScale;
            firstLook = false;
        }
        else
        {
            if (targetTint != fadeTarget)
            {
                fadeFrom = currentTint;
                fadeTarget = targetTint;
                fadeProgress = 0;
            }
            float t = Math.Clamp(dt / FadeDuration, 0, 1);
            fadeProgress = Math.Min(1, fadeProgress + t);
            currentTint = Color.Lerp(fadeFrom, fadeTarget, fadeProgress);
            currentScale += (targetScale - currentScale) * t;
            if (MathF.Abs(currentScale - targetScale) < 0.002f) currentScale = targetScale;
        }
        if (TargetGraphic != null) TargetGraphic.StateTint = currentTint;
        if (PressedScale != 1f || HoverScale != 1f) Node.LocalScale = new Vector2(currentScale, currentScale);
        OnLookChanged(state);
    }

    /// <summary>Controls with more parts than the target graphic update them here.</summary>
    protected virtual void OnLookChanged(SelectionState state) { }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => pointerDown = false;

    public virtual void OnPointerEnter(PointerEventData e) => pointerInside = true;

    public virtual void OnPointerExit(PointerEventData e) => pointerInside = false;

    internal void InternalSelect() => OnFocusGained();

    internal void InternalDeselect() => OnFocusLost();

    /// <summary>The control got the keyboard focus.</summary>
    protected virtual void OnFocusGained() { }

    /// <summary>The control lost the keyboard focus.</summary>
    protected virtual void OnFocusLost() { }

    /// <summary>Enter (or Space) while focused; true when the key was used.</summary>
    protected internal virtual bool HandleSubmit() => false;

    /// <summary>An arrow key while focused; true when the key was used.</summary>
    protected internal virtual bool HandleMove(Vector2 direction, KeyModifiers modifiers) => false;

    /// <summary>Keys and typed text while focused, before Tab, Enter and Esc are handled.</summary>
    protected internal virtual void ProcessKeyboard(InputState input) { }

    /// <summary>Whether the focus ring shows now.</summary>
    protected virtual bool ShowsFocusRing => EventSystem?.FocusVisible == true;

    /// <summary>The dark edge on both sides of every focus ring, so the ring shows on any colour behind or under it.</summary>
    public static readonly Color FocusRingEdge = new(20, 12, 36, 235);

    public virtual void DrawUi(UiDrawContext ctx)
    {
        if (!IsFocused || !ShowsFocusRing || FocusRingColor.A == 0) return;
        var screen = ctx.ScreenRect(RectTransform);
        float s = ctx.Scale, w = Math.Max(3f, FocusRingWidth * s), edge = Math.Max(2f, w * 0.4f);
        float radius = (FocusRingRadius ?? (TargetGraphic as Image)?.CornerRadius ?? 0) * s;
        // Strokes grow outwards from their rectangle: the edge starts just inside the ring and ends just past it.
        Stroke(ctx, screen.Inflate(w - edge), radius + w - edge, w + 2 * edge, FocusRingEdge);
        Stroke(ctx, screen.Inflate(w), radius + w, w, FocusRingColor);
    }

    private static void Stroke(UiDrawContext ctx, Graphics.RectF ring, float radius, float width, Color color) =>
        ctx.Renderer.StrokeRoundedRect(ring, Math.Min(radius, Math.Min(ring.Width, ring.Height) / 2), width, ctx.Apply(color));
}
