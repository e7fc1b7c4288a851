/*
 * Opens and closes a list of rows above the rest of the canvas and keeps one chosen index. Show
 * puts up a blocker, a frame (built here or the screen's template) and a DropdownItem per option,
 * then gives a row the focus. Rows call back into Choose and FocusItem, the blocker into Hide. The
 * listNode field doubles as the open flag, so Hide must clear it on each way of closing. New
 * indices go through Set, which clamps them, refreshes the caption and decides on the event; only
 * ClearOptions resets the index directly.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// A button that opens a list of options above everything else; choosing one sets
/// <see cref="Value"/> (its index, -1 for none) and fires <see cref="OnValueChanged"/>. The list
/// scrolls when it is taller than <see cref="MaxListHeight"/> and closes on a press outside it or Esc.
/// A screen that draws its own list frame sets <see cref="Template"/>: the frame is shown in place
/// and the rows go under <see cref="TemplateContent"/>, inside a scroll area the screen made.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// The list's canvas sorts at this order and the blocker at one less, 29999, so the rows lie
    /// above the blocker and both lie above canvases of lower order.
    /// </summary>
    private const int ListSortingOrder = 30000;

    private int value = -1;
    private Node? listNode;
    private Node? blockerNode;
    /// <summary>
    /// Rows of the open list in option order: a position here equals the option's index and the
    /// row's Index. Empty while the list is closed.
    /// </summary>
    private readonly List<DropdownItem> items = [];
    /// <summary>
    /// Kept so that Hide can pop the very delegate that Show pushed.
    /// </summary>
    private Action? escapeHandler;

    public List<DropdownOption> Options { get; } = [];

    public event Action<int>? OnValueChanged;

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Shown while no option is chosen.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Turned to point up while the list is open.</summary>
    public Image? Arrow { get; set; }

    public float ItemHeight { get; set; } = 110;
    public float MaxListHeight { get; set; } = 660;
    public float FontSize { get; set; } = 44;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(30, 30, 40);
    public Color ItemHighlightColor { get; set; } = new(225, 235, 255);
    public Color ItemSelectedColor { get; set; } = new(80, 160, 255);
    public Color ListOutlineColor { get; set; } = new(0, 0, 0, 40);
    public float CornerRadius { get; set; } = 20;

    /// <summary>An authored list frame, kept hidden while the list is closed.</summary>
    public RectTransform? Template { get; set; }

    /// <summary>Where the rows of <see cref="Template"/> go: the content of a scroll area inside it.</summary>
    public RectTransform? TemplateContent { get; set; }

    /// <summary>
    /// Both halves are needed; with only one of them set, Show builds its own frame.
    /// </summary>
    private bool UsesTemplate => Template != null && TemplateContent != null;

    public bool IsExpanded => listNode != null;

    public int Value
    {
        get => value;
        // Here "value" is the number being assigned and hides the field of the same name, which
        // the getter returns.
        set => Set(value, notify: true);
    }

    public override void DescribeState(IDictionary<string, object?> state)
    {
        base.DescribeState(state);
        state["value"] = value;
        state["expanded"] = IsExpanded;
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>
    /// Null for -1, and also for an index the list no longer covers, since callers can change
    /// Options without passing through Set.
    /// </summary>
    public DropdownOption? SelectedOption => value >= 0 && value < Options.Count ? Options[value] : null;

    /// <summary>
    /// Appends, so a chosen index keeps its meaning; the caption is refreshed, but the value stays
    /// and no event is raised.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to -1 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = -1;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        // Numbers out of range are clamped, not refused: with 3 options, 7 becomes 2 and -5
        // becomes -1. With no options the result is -1 whatever is asked, so add the options
        // before setting a value.
        v = Options.Count == 0 ? -1 : Math.Clamp(v, -1, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        // Raised last, when the field and the caption already hold the new choice, so a handler
        // reads the new state and may set Value again.
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    /// <summary>
    /// Call it after editing Options, an option's text or Placeholder directly, since none of these
    /// updates the caption by itself.
    /// </summary>
    public void RefreshShownValue()
    {
        if (CaptionText == null) return;
        var option = SelectedOption;
        CaptionText.Text = option?.Text ?? Placeholder;
    }

    protected internal override void Awake() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override bool HandleSubmit()
    {
        if (!IsInteractable()) return false;
        if (IsExpanded) Hide(); else Show(fromKeyboard: true);
        return true;
    }

    protected internal override bool HandleMove(Vector2 direction, KeyModifiers modifiers)
    {
        if (!IsInteractable() || direction.Y == 0 || Options.Count == 0) return false;
        // Alt with up or down opens the list instead of stepping through the values.
        if ((modifiers & KeyModifiers.Alt) != 0) { Show(fromKeyboard: true); return true; }
        // Up (positive Y) goes to the smaller index. The lower bound is 0, so keys cannot clear
        // the choice, and from -1 either direction picks option 0. At the ends the value stays, no
        // event fires, and the move still counts as handled.
        Value = Math.Clamp(value + (direction.Y > 0 ? -1 : 1), 0, Options.Count - 1);
        return true;
    }

    protected internal override void OnDisable()
    {
        // The blocker hangs under the canvas root, not under this node, so it would stay and cover
        // the screen if the list were not closed here.
        Hide();
        base.OnDisable();
    }

    /// <summary>Opens the list under the control (above it when there is no room below).</summary>
    public void Show(bool fromKeyboard = false)
    {
        // Refusing an empty Options lets the end of this method count on at least one row to
        // focus.
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0) return;
        var root = RectTransform.Canvas;
        if (root == null) return;

        blockerNode = root.Node.AddChild("Blocker");
        var blockerRect = blockerNode.AddComponent<RectTransform>().Stretch();
        blockerNode.AddComponent(new Canvas { SortingOrder = ListSortingOrder - 1 });
        var blocker = blockerNode.AddComponent(new Image { Color = Color.Transparent });
        blockerNode.AddComponent(new DropdownBlocker { Owner = this });
        _ = blockerRect;

        ScrollRect? scroll;
        Node content;
        if (UsesTemplate)
        {
            // The template is borrowed: it is switched on here and off in Hide, while a list built
            // below is destroyed.
            listNode = Template!.Node;
            // Above the blocker, whatever order the screen gave the frame.
            var listCanvas = listNode.GetComponent<Canvas>() ?? listNode.AddComponent(new Canvas());
            listCanvas.SortingOrder = ListSortingOrder;
            listNode.SetActive(true);
            content = TemplateContent!.Node;
            // The content node outlives the list, so the layout group is added on the first
            // opening and found again on later ones.
            if (content.GetComponent<VerticalLayoutGroup>() == null) content.AddComponent(new VerticalLayoutGroup { FitHeightToContent = true });
            // Sized from the row count, 5 rows of 110 giving 550, then put back to the top and
            // stopped, because the scroll area may still hold the state of an earlier opening.
            TemplateContent.SizeDelta = new Vector2(TemplateContent.SizeDelta.X, Options.Count * ItemHeight);
            TemplateContent.AnchoredPosition = new Vector2(TemplateContent.AnchoredPosition.X, 0);
            scroll = content.GetComponentInParent<ScrollRect>();
            scroll?.StopMovement();
        }
        else
        {
            listNode = Node.AddChild("Dropdown List");
            // The extra 16 is the viewport's inset of 8 at the top and at the bottom. With the
            // defaults 3 options need 346, while 6 need 676 and are cut to 660, so they scroll.
            float height = Math.Min(MaxListHeight, Options.Count * ItemHeight + 16);
            var listRect = listNode.AddComponent<RectTransform>();
            // Anchored along the control's bottom edge with the pivot at the list's own top, so it
            // hangs 8 units below at the control's width.
            listRect.AnchorMin = new Vector2(0, 0);
            listRect.AnchorMax = new Vector2(1, 0);
            listRect.Pivot = new Vector2(0.5f, 1);
            listRect.AnchoredPosition = new Vector2(0, -8);
            listRect.SizeDelta = new Vector2(0, height);
            listNode.AddComponent(new Canvas { SortingOrder = ListSortingOrder });
            listNode.AddComponent(new Image { Color = ListColor, CornerRadius = CornerRadius, OutlineColor = ListOutlineColor, OutlineWidth = 2 });

            // Open upwards when the list would leave the screen at the bottom.
            var canvasRect = listRect.CanvasRect;
            // Both conditions must hold: when there is no room above either, the list stays below.
            // With the control's top at 300, a height of 346 and a canvas 1000 high, 646 fits and
            // the list may flip.
            if (canvasRect.Y < 0 && RectTransform.CanvasRect.YMax + height < root.Size.Y)
            {
                listRect.AnchorMin = new Vector2(0, 1);
                listRect.AnchorMax = new Vector2(1, 1);
                listRect.Pivot = new Vector2(0.5f, 0);
                listRect.AnchoredPosition = new Vector2(0, 8);
            }

            var viewport = listNode.AddChild("Viewport");
            var viewRect = viewport.AddComponent<RectTransform>().Stretch(0, 8, 0, 8);
            viewport.AddComponent<RectMask2D>();
            content = viewport.AddChild("Content");
            var contentRect = content.AddComponent<RectTransform>();
            contentRect.AnchorMin = new Vector2(0, 1);
            contentRect.AnchorMax = new Vector2(1, 1);
            contentRect.Pivot = new Vector2(0.5f, 1);
            contentRect.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
            content.AddComponent(new VerticalLayoutGroup { FitHeightToContent = true });
            scroll = listNode.AddComponent(new ScrollRect { Content = contentRect, Viewport = viewRect, Horizontal = false });
        }

        items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            var itemNode = content.AddChild("Item" + i);
            var itemRect = itemNode.AddComponent<RectTransform>();
            itemRect.SizeDelta = new Vector2(0, ItemHeight);
            bool selected = i == value;
            // White, because the state tints multiply with it; the transparent normal tint leaves
            // an unselected row unpainted until it is highlighted.
            var bg = itemNode.AddComponent(new Image { Color = Color.White, CornerRadius = CornerRadius * 0.6f });
            var item = itemNode.AddComponent(new DropdownItem
            {
                Owner = this,
                Index = i,
                TargetGraphic = bg,
                Colors = new ColorBlock(
                    selected ? ItemSelectedColor.WithAlpha(0.18f) : Color.Transparent,
                    ItemHighlightColor, Color.Lerp(ItemHighlightColor, ItemSelectedColor, 0.3f),
                    ItemHighlightColor, Color.Transparent),
                FocusRingColor = Color.Transparent,
            });
            items.Add(item);
            float textLeft = 40;
            if (Options[i].Image is { } sprite)
            {
                var icon = itemNode.AddChild("Item Image");
                icon.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(ItemHeight * 0.6f, ItemHeight * 0.6f), new Vector2(30, 0), new Vector2(0, 0.5f));
                icon.AddComponent(new Image { Sprite = sprite, PreserveAspect = true });
                // Clears the icon: at the default height it is 66 wide and starts at 30, so it
                // ends at 96 and the text starts at 116.
                textLeft = 50 + ItemHeight * 0.6f;
            }
            var labelNode = itemNode.AddChild("Item Label");
            labelNode.AddComponent<RectTransform>().Stretch(textLeft, 0, 80, 0);
            labelNode.AddComponent(new Label
            {
                Text = Options[i].Text,
                FontSize = FontSize,
                Color = ItemTextColor,
                Weight = selected ? Text.FontWeight.Bold : Text.FontWeight.Regular,
            });
            if (selected)
            {
                var check = itemNode.AddChild("Item Checkmark");
                check.AddComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(ItemHeight * 0.36f, ItemHeight * 0.36f), new Vector2(-36, 0), new Vector2(1, 0.5f));
                check.AddComponent(new Image { Shape = ImageShape.Check, Color = ItemSelectedColor });
            }
        }
        _ = blocker;
        if (Arrow != null) Arrow.Shape = ImageShape.TriangleUp;

        // The layout must run before scrolling, since the rows were only just created and the
        // layout group has yet to place them.
        EventSystem?.UpdateLayout();
        // With nothing chosen (-1) the first row takes the focus.
        int focusIndex = Math.Max(0, value);
        if (items.Count > 0) scroll?.ScrollIntoView(items[focusIndex].RectTransform);
        EventSystem?.SetFocus(items[focusIndex], fromKeyboard);
        escapeHandler = () => Hide();
        EventSystem?.PushEscapeHandler(this, escapeHandler);
    }

    public void Hide()
    {
        // Makes closing a closed list harmless, so OnDisable and the blocker need not check first.
        if (listNode == null) return;
        if (escapeHandler != null) EventSystem?.PopEscapeHandler(escapeHandler);
        escapeHandler = null;
        // Asked before the rows are switched off and the collection is emptied, when there would
        // be no row left to ask.
        bool listHadFocus = items.Any(i => i.IsFocused);
        // The node is compared too, because Template can be assigned while a built list is open;
        // that list must be destroyed, not merely hidden.
        if (UsesTemplate && listNode == Template!.Node)
        {
            // Out of the layout at once: the nodes themselves go at the end of the frame.
            foreach (var item in items)
            {
                item.Node.SetActive(false);
                item.Node.Destroy();
            }
            listNode.SetActive(false);
        }
        else listNode.Destroy();
        blockerNode?.Destroy();
        listNode = blockerNode = null;
        items.Clear();
        if (Arrow != null) Arrow.Shape = ImageShape.TriangleDown;
        // Focus comes back only if a row held it, so focus that has already moved elsewhere is not
        // pulled back.
        if (listHadFocus && IsActiveAndEnabled) EventSystem?.SetFocus(this, EventSystem.FocusVisible);
    }

    internal void Choose(int index)
    {
        // Closing first means an OnValueChanged handler finds the list closed and may open it
        // again. Choosing the current option just closes the list, as Set sees no change.
        Hide();
        Value = index;
    }

    internal void FocusItem(int index)
    {
        if (items.Count == 0) return;
        // Stops at the ends without wrapping: up from row 0 asks for -1 and stays on 0.
        index = Math.Clamp(index, 0, items.Count - 1);
        EventSystem?.SetFocus(items[index], fromKeyboard: true);
        items[index].Node.GetComponentInParent<ScrollRect>()?.ScrollIntoView(items[index].RectTransform);
    }
}
