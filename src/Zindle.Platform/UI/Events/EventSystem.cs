using System.Numerics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// Sends the scene's pointer, wheel and keyboard input to its UI. A press goes to the top-most
/// element under it that is active, visible and catches the pointer, then up the hierarchy to the
/// first component that handles it. Keyboard input goes to the focused control first; Tab and
/// Shift+Tab move the focus, the arrows move it along an <see cref="ArrowNavigation"/>, Enter
/// submits, Esc goes to the most recent Esc handler. <see cref="FocusScope"/>s decide where the
/// focus starts, where Tab may go and where it returns. Nothing is delivered while a scene load is
/// pending.
/// </summary>
public sealed class EventSystem : ISceneSystem
{
    private const float DoubleClickSeconds = 0.4f;

    private readonly Scene scene;
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> selectables = [];
    private readonly List<EscapeEntry> escapeStack = [];
    private readonly List<FocusScope> openScopes = [];
    private readonly Dictionary<int, PointerState> pointers = [];
    private readonly List<Component> hovered = [];
    private readonly List<Component> hoverScratch = [];
    private readonly List<Canvas> raycastOrder = [];
    private readonly PointerEventData hoverData = new();
    private Selectable? focused;
    private bool focusFromPointer;
    // Whether the keyboard has driven the UI since the last press of the pointer (focus rings show),
    // for the whole run: a member who signs in with the keyboard sees the focus on the next screen.
    private sealed class Modality
    {
        public bool Keyboard;
    }

    private readonly Modality modality;

    private bool keyboardModality
    {
        get => modality.Keyboard;
        set => modality.Keyboard = value;
    }
    // The focus went (or never came) and nobody chose where: the leading scope's first control takes it when it can.
    private bool focusPending = true;
    private bool focusDirty = true;
    private int framesSinceFocusSearch;
    // A control that lost the focus this frame by going away: the panel it opened (a button that
    // hides itself and opens a panel) gives the focus back to it.
    private Selectable? releasedThisFrame;
    private double lastClickTime = double.NegativeInfinity;
    private Vector2 lastClickPosition;
    private int clickCount;

    private sealed class PointerState
    {
        public PointerEventData Data = new();
        public Component? Down;
        public Component? Click;
        public IDragHandler? Drag;
        public bool Dragging;
        public bool EligibleForClick = true;
    }

    private EventSystem(Scene scene)
    {
        this.scene = scene;
        modality = scene.Host.Services.TryGet<Modality>() ?? scene.Host.Services.Add(new Modality());
    }

    /// <summary>The scene's event system, created on first use.</summary>
    public static EventSystem For(Scene scene) => scene.GetSystem<EventSystem>() ?? scene.AddSystem(new EventSystem(scene));

    /// <summary>Window pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public Selectable? Focused => focused;

    /// <summary>The pointer shape for what is under the mouse now.</summary>
    public PointerCursor Cursor { get; private set; }

    /// <summary>The keyboard drives the UI (since the last press of the pointer), so the focused control shows its ring.</summary>
    public bool FocusVisible => focused != null && keyboardModality;

    /// <summary>The focus moved: the control that has it now (or null), and whether the keyboard moved it.</summary>
    public event Action<Selectable?, bool>? FocusChanged;

    /// <summary>The open scope that leads (the newest), or null.</summary>
    public FocusScope? LeadingScope
    {
        get
        {
            for (int i = openScopes.Count - 1; i >= 0; i--)
                if (openScopes[i].IsActiveAndEnabled) return openScopes[i];
            return null;
        }
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
        focusDirty = true;
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        Release(s);
    }

    /// <summary>A control can no longer hold the focus; where it goes next is the leading scope's choice.</summary>
    internal void Release(Selectable s)
    {
        focusDirty = true;
        if (focused != s) return;
        releasedThisFrame = s;
        Move(null, fromKeyboard: false);
        focusPending = true;
    }

    internal void MarkFocusDirty() => focusDirty = true;

    /// <summary>
    /// Moves the keyboard focus (null clears it); the old control is told first. Focus moved by the
    /// keyboard shows its ring and is scrolled into view inside a scroll area.
    /// </summary>
    public void SetFocus(Selectable? target, bool fromKeyboard = false)
    {
        if (target != null && !CanFocus(target)) target = null;
        if (fromKeyboard) keyboardModality = true;
        focusFromPointer = false;
        focusPending = false;
        Move(target, fromKeyboard);
    }

    private void Move(Selectable? target, bool fromKeyboard)
    {
        if (focused == target) return;
        var old = focused;
        focused = target;
        old?.InternalDeselect();
        // A deselect handler may have moved the focus again.
        if (focused != target) return;
        target?.InternalSelect();
        if (fromKeyboard && target != null) ScrollIntoView(target);
        FocusChanged?.Invoke(target, fromKeyboard);
    }

    private static void ScrollIntoView(Selectable target)
    {
        for (var n = target.Node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollRect>() is not { IsActiveAndEnabled: true, Content: { } content } scroll) continue;
            if (!IsUnder(target.Node, content.Node)) continue;
            scroll.StopMovement();
            scroll.ScrollIntoView(target.RectTransform, scroll.KeyboardMargin);
            return;
        }
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Whether a control can take the focus now: shown, enabled, interactable, and not in a closed scope.</summary>
    public static bool CanFocus(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable()) return false;
        for (var n = s.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Enabled: true } g && (g.Alpha <= 0 || !g.BlocksRaycasts)) return false;
            if (n.GetComponent<FocusScope>() is { Enabled: false }) return false;
        }
        return true;
    }

    // ---- scopes ----

    internal void OpenScope(FocusScope scope)
    {
        openScopes.Remove(scope);
        openScopes.Add(scope);
        focusDirty = true;
        scope.Opener = focused ?? releasedThisFrame;
        if (focused != null && scope.Contains(focused.Node)) return;
        // The focus leaves what is behind the scope at once; the scope's own control takes it when it can.
        Move(null, fromKeyboard: false);
        focusPending = true;
    }

    internal void CloseScope(FocusScope scope)
    {
        if (!openScopes.Remove(scope)) return;
        focusDirty = true;
        var opener = scope.Opener;
        scope.Opener = null;
        if (focused != null && !scope.Contains(focused.Node) && CanFocus(focused)) return;
        if (opener != null && CanFocus(opener) && InsideModal(opener))
        {
            focusFromPointer = false;
            Move(opener, fromKeyboard: false);
            focusPending = false;
            return;
        }
        Move(null, fromKeyboard: false);
        focusPending = true;
    }

    private FocusScope? LeadingModal()
    {
        for (int i = openScopes.Count - 1; i >= 0; i--)
            if (openScopes[i] is { Modal: true, IsActiveAndEnabled: true } m) return m;
        return null;
    }

    // Inside the leading modal scope, or anywhere when none leads.
    private bool InsideModal(Selectable s) => LeadingModal() is not { } m || m.Contains(s.Node);

    private void TakeInitialFocus()
    {
        if (LeadingScope is not { } scope) return;
        if (scope.ChooseInitial(TabOrder) is not { } target) return;
        focusFromPointer = false;
        focusPending = false;
        Move(target, fromKeyboard: false);
    }

    /// <summary>Adds an Esc handler above the others; it runs while <paramref name="owner"/> is active.</summary>
    public void PushEscapeHandler(Component owner, Action handler) => escapeStack.Add(new EscapeEntry(owner, handler));

    public void PopEscapeHandler(Action handler)
    {
        for (int i = escapeStack.Count - 1; i >= 0; i--)
            if (escapeStack[i].Handler == handler) { escapeStack.RemoveAt(i); return; }
    }

    /// <summary>Brings every canvas's layout up to date now (a controller that needs positions before the frame ends).</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRoot) canvases[i].UpdateLayout();
    }

    void ISceneSystem.BeforeUpdate(float dt)
    {
        UpdateLayout();
        var input = scene.Host.Input;
        if (scene.Host.IsLoading)
        {
            pointers.Clear();
            return;
        }
        ProcessPointers(input);
        ProcessHover(input);
        ProcessWheel(input);
        ProcessKeyboard(input);
    }

    void ISceneSystem.AfterLateUpdate(float dt) => UpdateLayout();

    void ISceneSystem.OnSceneUnload()
    {
        pointers.Clear();
        hovered.Clear();
        escapeStack.Clear();
        openScopes.Clear();
        focused = null;
    }

    // ---- raycasting ----

    /// <summary>The top-most graphic under a window point that catches the pointer, across this and the persistent scene.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        raycastOrder.Clear();
        var host = scene.Host;
        // The persistent scene draws above the active one, so it is hit first.
        AddOrdered(host.Persistent);
        AddOrdered(host.Active);
        if (host.Persistent != scene && host.Active != scene) AddOrdered(scene);
        foreach (var c in raycastOrder)
        {
            var point = c.ScreenToCanvas(screen);
            if (RaycastNode(c.Node, c, point, c.RectTransform.ToCanvasMatrix()) is { } g) return g;
        }
        return null;
    }

    /// <summary>Whether a window point is over an element of the UI that catches the pointer.</summary>
    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    private void AddOrdered(Scene s)
    {
        var system = s.GetSystem<EventSystem>();
        if (system == null) return;
        int start = raycastOrder.Count;
        // Higher sorting order first; among equals, the later canvas draws on top (a stable insertion).
        for (int k = system.canvases.Count - 1; k >= 0; k--)
        {
            var c = system.canvases[k];
            if (!c.IsActiveAndEnabled) continue;
            int at = raycastOrder.Count;
            while (at > start && raycastOrder[at - 1].SortingOrder < c.SortingOrder) at--;
            raycastOrder.Insert(at, c);
        }
    }

    // The local-to-canvas matrix is carried down the walk so that no element climbs the tree.
    private static Graphic? RaycastNode(Node node, Canvas canvas, Vector2 canvasPoint, Matrix3x2 matrix)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        if (node != canvas.Node && node.GetComponent<Canvas>() is { Enabled: true }) return null;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } g && (!g.BlocksRaycasts || g.Alpha <= 0f)) return null;
        var rt = node.GetComponent<RectTransform>();
        bool? inside = null;
        bool Inside() => inside ??= rt != null && Matrix3x2.Invert(matrix, out var inv) && rt.Rect.Contains(Vector2.Transform(canvasPoint, inv));
        if (node.GetComponent<RectMask2D>() is { Enabled: true } && !Inside()) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            child.GetComponent<RectTransform>()?.EnsureLayout();
            if (RaycastNode(child, canvas, canvasPoint, RectTransform.LocalMatrix(child) * matrix) is { } hit) return hit;
        }
        var comps = node.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } graphic && Inside())
                return graphic;
        return null;
    }

    private bool Owns(Graphic? g) => g != null && g.Scene == scene;

    private static T? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private Canvas? CanvasOf(Graphic? g) => g?.RectTransform.Canvas;

    // ---- pointer ----

    private void ProcessPointers(InputState input)
    {
        foreach (var touch in input.Touches)
        {
            if (scene.Host.IsLoading) { pointers.Clear(); return; }
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(touch, input.Modifiers);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (pointers.TryGetValue(touch.FingerId, out var moving)) Move(moving, touch.Position);
                    break;
                case TouchPhase.Ended:
                    if (pointers.Remove(touch.FingerId, out var ended)) Release(ended, touch.Position, cancelled: false);
                    break;
                case TouchPhase.Canceled:
                    if (pointers.Remove(touch.FingerId, out var cancelled)) Release(cancelled, touch.Position, cancelled: true);
                    break;
            }
        }
    }

    private void Press(Touch touch, KeyModifiers modifiers)
    {
        var hit = Raycast(touch.Position);
        if (hit != null && !Owns(hit)) return;
        double now = scene.Host.Clock.RealTime;
        clickCount = now - lastClickTime < DoubleClickSeconds && Vector2.Distance(lastClickPosition, touch.Position) < DragThreshold ? clickCount + 1 : 1;
        lastClickTime = now;
        lastClickPosition = touch.Position;

        var state = new PointerState();
        var d = state.Data;
        d.PointerId = touch.FingerId;
        d.Position = d.PressPosition = touch.Position;
        d.Delta = Vector2.Zero;
        d.Modifiers = modifiers;
        d.ClickCount = clickCount;
        d.Canvas = CanvasOf(hit) ?? canvases.FirstOrDefault(c => c.IsActiveAndEnabled && c.IsRoot);
        pointers[touch.FingerId] = state;

        var node = hit?.Node;
        var selectable = FindHandler<Selectable>(node);
        keyboardModality = false;
        if (hit == null || selectable == null || selectable.IsInteractable())
        {
            SetFocus(selectable);
            focusFromPointer = selectable != null;
        }
        if (hit == null) return;

        state.Down = FindHandler<IPointerDownHandler>(node) as Component;
        state.Click = FindHandler<IPointerClickHandler>(node) as Component;
        state.Drag = FindHandler<IDragHandler>(node);
        (state.Down as IPointerDownHandler)?.OnPointerDown(d);
        state.Drag?.OnInitializePotentialDrag(d);
    }

    private void Move(PointerState state, Vector2 position)
    {
        var d = state.Data;
        d.Delta = position - d.Position;
        d.Position = position;
        if (state.Drag is { } drag && ((Component)drag).IsActiveAndEnabled)
        {
            if (!state.Dragging && Vector2.Distance(position, d.PressPosition) >= DragThreshold)
            {
                state.Dragging = d.IsDragging = true;
                state.EligibleForClick = false;
                drag.OnBeginDrag(d);
                // The drag belongs to another element (a list behind a button): the button's press ends.
                if (state.Down != null && state.Down != drag)
                {
                    (state.Down as IPointerUpHandler)?.OnPointerUp(d);
                    state.Down = null;
                }
            }
            if (state.Dragging && d.Delta != Vector2.Zero) drag.OnDrag(d);
        }
    }

    private void Release(PointerState state, Vector2 position, bool cancelled)
    {
        var d = state.Data;
        d.Delta = position - d.Position;
        d.Position = position;
        if (state.Down is IPointerUpHandler up && state.Down.IsActiveAndEnabled) up.OnPointerUp(d);
        if (!cancelled && state.EligibleForClick && state.Click is IPointerClickHandler click && state.Click.IsActiveAndEnabled)
        {
            var hit = Raycast(position);
            if (Owns(hit) && FindHandler<IPointerClickHandler>(hit!.Node) == click) click.OnPointerClick(d);
        }
        if (state.Dragging && state.Drag is { } drag && ((Component)drag).IsActiveAndEnabled)
        {
            d.IsDragging = false;
            drag.OnEndDrag(d);
        }
    }

    private void ProcessHover(InputState input)
    {
        Vector2? at = input.PointerPosition;
        if (at == null && input.TouchCount > 0 && input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            at = input.GetTouch(0).Position;
        hoverScratch.Clear();
        if (at is { } p && scene.Host.Backend.IsFocused)
        {
            var hit = Raycast(p);
            if (Owns(hit))
                for (var n = hit!.Node; n != null; n = n.Parent)
                {
                    var comps = n.Components;
                    for (int i = 0; i < comps.Count; i++)
                        if (comps[i] is IPointerEnterHandler or IPointerExitHandler && comps[i].IsActiveAndEnabled) hoverScratch.Add(comps[i]);
                }
        }
        Cursor = PointerCursor.Default;
        foreach (var c in hoverScratch)
            if (c is Selectable sel && sel.IsInteractable())
            {
                Cursor = sel is InputField ? PointerCursor.Text : PointerCursor.Hand;
                break;
            }
        var data = hoverData;
        data.Position = at ?? Vector2.Zero;
        data.Canvas = canvases.Count > 0 ? canvases[0] : null;
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var c = hovered[i];
            if (hoverScratch.Contains(c)) continue;
            hovered.RemoveAt(i);
            if (!c.IsDestroyed) (c as IPointerExitHandler)?.OnPointerExit(data);
        }
        foreach (var c in hoverScratch)
        {
            if (hovered.Contains(c)) continue;
            hovered.Add(c);
            (c as IPointerEnterHandler)?.OnPointerEnter(data);
        }
    }

    private void ProcessWheel(InputState input)
    {
        if (input.Wheel == Vector2.Zero || input.PointerPosition is not { } p) return;
        var hit = Raycast(p);
        if (!Owns(hit)) return;
        var handler = FindHandler<IScrollHandler>(hit!.Node);
        handler?.OnScroll(new PointerEventData { Position = p, ScrollDelta = input.Wheel, Canvas = CanvasOf(hit), Modifiers = input.Modifiers });
    }

    // ---- keyboard ----

    private void ProcessKeyboard(InputState input)
    {
        releasedThisFrame = null;
        if (focused != null && !CanFocus(focused)) Release(focused);
        // Cheap enough each frame for a named control; the search through every Tab stop waits for a
        // change, or a few frames (a panel fading in becomes focusable without telling anyone).
        if (focused == null && focusPending && (focusDirty || LeadingScope?.InitialFocus != null || ++framesSinceFocusSearch >= 5))
        {
            focusDirty = false;
            framesSinceFocusSearch = 0;
            TakeInitialFocus();
        }
        // Typing into the focused field shows the member where the focus is as well as Tab would.
        if (focused is InputField && input.Text.Length > 0) keyboardModality = true;
        focused?.ProcessKeyboard(input);
        if (scene.Host.IsLoading) return;

        if (input.TryConsumeKey(Key.Tab))
        {
            // Focus placed by the screen and not shown yet: the first Tab shows where it is.
            if (focused != null && !keyboardModality && !focusFromPointer) keyboardModality = true;
            else MoveFocus((input.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
        }

        // A button clicked with the mouse keeps the focus, but only one reached by the keyboard takes
        // Enter and Space: a game's own use of those keys must not click it again.
        bool keyboardTarget = focused != null && (!focusFromPointer || focused is InputField);
        if (input.WasKeyPressed(Key.Enter) && !input.ConsumedKeys.Contains(Key.Enter))
        {
            if (keyboardTarget && focused!.HandleSubmit()) Acted(input, Key.Enter);
            else if (FormFor(focused) is { } form && input.TryConsumeKey(Key.Enter))
            {
                keyboardModality = true;
                form.Submit();
            }
            else if (LeadingScope?.DefaultButton is { } primary && CanFocus(primary) && InsideModal(primary))
            {
                Acted(input, Key.Enter);
                primary.HandleSubmit();
            }
        }
        // Submitting may have moved or cleared the focus.
        if (keyboardTarget && focused is { SubmitsOnSpace: true } && input.WasKeyPressed(Key.Space) && input.TryConsumeKey(Key.Space))
        {
            keyboardModality = true;
            focused.HandleSubmit();
        }

        foreach (var (key, dir) in Arrows)
        {
            if (focused == null || !input.WasKeyPressed(key) || input.ConsumedKeys.Contains(key)) continue;
            if (focused.HandleMove(dir, input.Modifiers) || MoveAlongRow(focused, dir)) Acted(input, key);
        }

        if (input.WasKeyPressed(Key.Escape) && !input.ConsumedKeys.Contains(Key.Escape))
        {
            for (int i = escapeStack.Count - 1; i >= 0; i--)
            {
                var e = escapeStack[i];
                if (e.Owner.IsDestroyed) { escapeStack.RemoveAt(i); continue; }
                if (!e.Owner.IsActiveAndEnabled) continue;
                Acted(input, Key.Escape);
                e.Handler();
                break;
            }
        }
    }

    private void Acted(InputState input, Key key)
    {
        input.TryConsumeKey(key);
        keyboardModality = true;
    }

    // The arrows along a row or a column of controls.
    private bool MoveAlongRow(Selectable from, Vector2 direction)
    {
        ArrowNavigation? row = null;
        for (var n = from.Node; n != null && row == null; n = n.Parent)
            if (n.GetComponent<ArrowNavigation>() is { IsActiveAndEnabled: true } a && a.Includes(from)) row = a;
        if (row == null) return false;
        float along = row.Horizontal ? direction.X : -direction.Y;
        if (along == 0) return false;
        var members = TabOrder().Where(row.Includes).ToList();
        int at = IndexOf(members, from);
        int next = at + (along > 0 ? 1 : -1);
        if (at < 0 || next < 0 || next >= members.Count) return true;
        SetFocus(members[next], fromKeyboard: true);
        return true;
    }

    private static readonly (Key, Vector2)[] Arrows =
        [(Key.Up, Vector2.UnitY), (Key.Down, -Vector2.UnitY), (Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX)];

    // The form of the focused control, else the default form, unless a modal panel stands in front of it.
    private Form? FormFor(Selectable? s)
    {
        if (s != null && s.Node.GetComponentInParent<Form>() is { IsActiveAndEnabled: true } f) return f;
        var modal = LeadingModal();
        return scene.FindComponents<Form>().FirstOrDefault(x => x.IsDefault && (modal == null || modal.Contains(x.Node)));
    }

    /// <summary>
    /// The controls Tab visits, in order: tab index first, then hierarchy order. While a modal scope
    /// leads, only its own controls.
    /// </summary>
    public IReadOnlyList<Selectable> TabOrder()
    {
        var order = new Dictionary<Node, int>();
        int i = 0;
        foreach (var n in scene.AllNodes()) order[n] = i++;
        var modal = LeadingModal();
        return selectables
            .Where(s => s.Navigable && CanFocus(s) && (modal == null || modal.Contains(s.Node)))
            .OrderBy(s => s.TabIndex).ThenBy(s => order.GetValueOrDefault(s.Node, int.MaxValue))
            .ToList();
    }

    private void MoveFocus(int step)
    {
        var order = TabOrder();
        if (order.Count == 0) return;
        int at = focused == null ? -1 : IndexOf(order, focused);
        if (at < 0 && LeadingScope?.ChooseInitial(() => order) is { } first && IndexOf(order, first) >= 0)
        {
            SetFocus(first, fromKeyboard: true);
            return;
        }
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        SetFocus(order[next], fromKeyboard: true);
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == s) return i;
        return -1;
    }
}
