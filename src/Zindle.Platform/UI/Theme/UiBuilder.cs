/*
 * Assembles UI controls from nodes, rectangles, images and labels, coloured and sized from one
 * theme. Element is the base step that creates a named child with a rectangle, and the other
 * control methods start from it. Composite controls create their graphics before the behaviour
 * component that refers to them, then set the starting value without raising change events. Sizes
 * set here are only defaults: the caller places the returned control and attaches handlers
 * afterwards. Canvas and Element need no theme and are static.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Platform.UI;

/// <summary>
/// Makes finished controls in a theme's look: each method adds a named child with its rectangle,
/// graphics and behaviour and returns the control; place it through its <c>RectTransform</c>.
/// </summary>
public sealed class UiBuilder(UiTheme theme)
{
    public UiTheme Theme { get; } = theme;

    /// <summary>A root canvas covering the window (reference 2048 x 1536, scaled by height).</summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var node = scene.CreateNode(name);
        node.AddComponent<RectTransform>();
        return node.AddComponent(new Canvas { SortingOrder = sortingOrder });
    }

    /// <summary>An empty element; by default centred, 100 x 100.</summary>
    public static RectTransform Element(Node parent, string name)
    {
        // The node is reachable from the returned rectangle, so callers use that one result both
        // to place the element and to add components.
        var node = parent.AddChild(name);
        return node.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Only null falls back to the theme, so a radius of 0 really gives square corners. Without an
    /// outline, both its colour and its width are cleared.
    /// </summary>
    public Image Panel(Node parent, string name, Color? color = null, float? radius = null, bool outline = false)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Image
        {
            Color = color ?? Theme.Surface,
            CornerRadius = radius ?? Theme.CornerRadius,
            OutlineColor = outline ? Theme.Border : Color.Transparent,
            OutlineWidth = outline ? 2 : 0,
        });
    }

    /// <summary>
    /// The tint falls back to white, not to a theme colour, and the shape is preserved unless the
    /// caller turns that off.
    /// </summary>
    public Image Image(Node parent, string name, Sprite? sprite, Color? tint = null, bool preserveAspect = true)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Image { Sprite = sprite, Color = tint ?? Color.White, PreserveAspect = preserveAspect });
    }

    /// <summary>
    /// Sets text and style only. Wrapping, best fit and clipping keep the Label's own defaults, so
    /// the composite controls below set them on the result where they matter.
    /// </summary>
    public Label Label(Node parent, string name, string text, float? size = null, Color? color = null,
        TextAlign align = TextAlign.Left, FontWeight weight = FontWeight.Regular)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Label
        {
            Text = text,
            FontSize = size ?? Theme.FontSize,
            Color = color ?? Theme.OnSurface,
            Alignment = align,
            Weight = weight,
        });
    }

    /// <summary>A rounded button with a centred label (its child "Text").</summary>
    public Button Button(Node parent, string name, string text, Color? color = null, Color? textColor = null)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(480, Theme.ControlHeight);
        var baseColor = color ?? Theme.Primary;
        // The requested colour goes into the button's state colours, not into this image, which
        // stays white. Recolouring a button later therefore means changing Colors.
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = Theme.CornerRadius });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg,
            Colors = Theme.StatesFor(baseColor),
            PressedScale = 0.96f,
            FocusRingColor = Theme.Focus,
        });
        var label = Label(rt.Node, "Text", text, Theme.FontSize, textColor ?? Theme.OnPrimary, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(16, 0, 16, 0);
        label.BestFit = true;
        // A long caption shrinks on one line down to 60 percent of the theme size, for example
        // from 40 to 24.
        label.MinFontSize = Theme.FontSize * 0.6f;
        label.Wrap = false;
        return button;
    }

    /// <summary>A check box with a label to its right; the box is the child "Background", the mark "Checkmark".</summary>
    public Toggle Toggle(Node parent, string name, string text, bool isOn = false, ToggleGroup? group = null)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(560, Theme.ControlHeight * 0.8f);
        // Box size, corner radii, tick inset and label start all derive from this value. With a
        // control height of 120 the row is 96 high, the box 67.2 wide and the label starts at
        // 95.2.
        float box = Theme.ControlHeight * 0.56f;
        // A clear full-size image makes the whole row, label included, catch the pointer.
        rt.Node.AddComponent(new Image { Color = Color.Transparent });
        var bgRt = Element(rt.Node, "Background");
        bgRt.Place(new Vector2(0, 0.5f), new Vector2(box, box), Vector2.Zero, new Vector2(0, 0.5f));
        var bg = bgRt.Node.AddComponent(new Image
        {
            Color = Color.White, CornerRadius = box * 0.22f, OutlineColor = Theme.Border, OutlineWidth = 3,
        });
        // The mark covers the box and carries the tick as its child. The toggle gets only the mark
        // as Graphic, while the box behind it is the TargetGraphic that takes the state colours.
        var markBg = Element(bgRt.Node, "Checkmark");
        markBg.Stretch();
        var mark = markBg.Node.AddComponent(new Image { Color = Theme.Primary, CornerRadius = box * 0.22f });
        var tick = Element(markBg.Node, "Tick");
        tick.Stretch(box * 0.16f, box * 0.16f, box * 0.16f, box * 0.16f);
        tick.Node.AddComponent(new Image { Shape = ImageShape.Check, Color = Theme.OnPrimary });
        var label = Label(rt.Node, "Label", text);
        label.RectTransform.Stretch(box + 28, 0, 0, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = Theme.FontSize * 0.6f;
        var toggle = rt.Node.AddComponent(new Toggle
        {
            TargetGraphic = bg,
            Graphic = mark,
            Colors = Theme.StatesFor(Color.White) with { Highlighted = Color.Lerp(Color.White, Theme.Primary, 0.12f) },
            FocusRingColor = Theme.Focus,
            FocusRingRadius = box * 0.22f,
        });
        // The state is set before the group is assigned, so the toggle already has its starting
        // value when it joins. Callers that pass isOn get no change event for it.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A pill-shaped choice for a row of tabs or filters: filled when on.</summary>
    public Toggle TabToggle(Node parent, string name, string text, ToggleGroup group, bool isOn = false)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(360, Theme.ControlHeight * 0.8f);
        // The radius of 0.4 control heights is half the default height of 0.8, which gives fully
        // round ends: at 120 the tab is 96 high with a radius of 48. A caller that makes the tab
        // taller loses the pill shape.
        var bg = rt.Node.AddComponent(new Image { Color = Theme.Field, CornerRadius = Theme.ControlHeight * 0.4f });
        var onRt = Element(rt.Node, "Selected");
        onRt.Stretch();
        var on = onRt.Node.AddComponent(new Image { Color = Theme.Primary, CornerRadius = Theme.ControlHeight * 0.4f });
        var label = Label(rt.Node, "Label", text, Theme.FontSize * 0.9f, Theme.OnSurface, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(12, 0, 12, 0);
        var toggle = rt.Node.AddComponent(new Toggle
        {
            TargetGraphic = bg,
            Graphic = on,
            Colors = ColorBlock.Default,
            FocusRingColor = Theme.Focus,
        });
        // The label lies over the "Selected" fill, so its colour has to change with the state to
        // stay readable on both backgrounds.
        toggle.OnValueChanged += v => label.Color = v ? Theme.OnPrimary : Theme.OnSurface;
        toggle.SetIsOnWithoutNotify(isOn);
        // The silent set above does not run the handler, so the starting label colour is worked
        // out again here. Without this line a tab that starts on would show the off colour.
        label.Color = isOn ? Theme.OnPrimary : Theme.OnSurface;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A horizontal slider: track "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public Slider Slider(Node parent, string name, float value = 0)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(640, Theme.ControlHeight * 0.6f);
        // The handle's width also sets the insets of the track, fill and slide areas, so all three
        // cover the same span. With a control height of 120 the handle is 60, and a slider 640
        // wide gets a span from 30 to 610, which lets the handle reach both ends without leaving
        // the control.
        float track = 18, handle = Theme.ControlHeight * 0.5f;
        // Clear but full size, so the pointer is also caught above and below the 18-unit track.
        rt.Node.AddComponent(new Image { Color = Color.Transparent });
        var bgRt = Element(rt.Node, "Background");
        bgRt.AnchorMin = new Vector2(0, 0.5f);
        bgRt.AnchorMax = new Vector2(1, 0.5f);
        bgRt.SizeDelta = new Vector2(-handle, track);
        bgRt.Node.AddComponent(new Image { Color = Theme.Field, CornerRadius = track / 2 });
        var fillArea = Element(rt.Node, "Fill Area");
        fillArea.AnchorMin = new Vector2(0, 0.5f);
        fillArea.AnchorMax = new Vector2(1, 0.5f);
        // Has to match the track's size, or the fill would not line up with the track under it.
        fillArea.SizeDelta = new Vector2(-handle, track);
        var fill = Element(fillArea.Node, "Fill");
        fill.Stretch();
        fill.Node.AddComponent(new Image { Color = Theme.Primary, CornerRadius = track / 2 });
        var slideArea = Element(rt.Node, "Handle Slide Area");
        // Takes half a handle off each side, the same total as the -handle in the track's
        // SizeDelta, so the handle's centre travels exactly along the track.
        slideArea.Stretch(handle / 2, 0, handle / 2, 0);
        var handleRt = Element(slideArea.Node, "Handle");
        handleRt.SizeDelta = new Vector2(handle, 0);
        var knob = handleRt.Node.AddComponent(new Image
        {
            Shape = ImageShape.Circle, Color = Color.White, OutlineColor = Theme.Primary, OutlineWidth = 5,
        });
        var slider = rt.Node.AddComponent(new Slider
        {
            FillRect = fill,
            HandleRect = handleRt,
            TargetGraphic = knob,
            Colors = Theme.StatesFor(Color.White) with { Highlighted = Color.Lerp(Color.White, Theme.Primary, 0.2f) },
            FocusRingColor = Theme.Focus,
            FocusRingRadius = Theme.ControlHeight * 0.3f,
        });
        // Comes after the fill and handle rectangles are assigned, so they are in place when the
        // first value arrives. No event is raised, so a label showing the value needs its own
        // starting text.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public InputField InputField(Node parent, string name, string placeholder = "", ContentType contentType = ContentType.Standard, bool multiLine = false)
    {
        var rt = Element(parent, name);
        // A multi-line field starts 2.2 times as high as a single-line one, 264 against 120 at a
        // control height of 120. Its text also gets more vertical padding, 20 instead of 10.
        rt.SizeDelta = new Vector2(720, multiLine ? Theme.ControlHeight * 2.2f : Theme.ControlHeight);
        var bg = rt.Node.AddComponent(new Image
        {
            Color = Color.White, CornerRadius = Theme.CornerRadius * 0.7f, OutlineColor = Theme.Border, OutlineWidth = 3,
        });
        // At rest the field takes its colours from the theme's field colour and turns white when
        // selected, so the field being edited stands out. The side padding equals the theme's
        // corner radius, so a larger radius also moves the text inwards.
        return rt.Node.AddComponent(new InputField
        {
            TargetGraphic = bg,
            Colors = Theme.StatesFor(Theme.Field) with { Highlighted = Color.Lerp(Theme.Field, Theme.Primary, 0.06f), Selected = Color.White },
            Placeholder = placeholder,
            ContentType = contentType,
            MultiLine = multiLine,
            FontSize = Theme.FontSize,
            TextColor = Theme.OnSurface,
            PlaceholderColor = Theme.Muted,
            CaretColor = Theme.Primary,
            SelectionColor = Theme.Primary.WithAlpha(0.3f),
            FocusRingColor = Theme.Focus,
            Padding = new Vector2(Theme.CornerRadius, multiLine ? 20 : 10),
        });
    }

    /// <summary>A drop-down with a caption "Label" and an "Arrow".</summary>
    public Dropdown Dropdown(Node parent, string name, IEnumerable<string> options, int value = 0)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(640, Theme.ControlHeight);
        var bg = rt.Node.AddComponent(new Image
        {
            Color = Color.White, CornerRadius = Theme.CornerRadius * 0.7f, OutlineColor = Theme.Border, OutlineWidth = 3,
        });
        // Created empty and handed to the drop-down as its CaptionText, so the shown text belongs
        // to that control and not to the builder.
        var caption = Label(rt.Node, "Label", "");
        // The right margin of 100 keeps the caption off the arrow, which takes the strip from 40
        // to 74 units inside the right edge.
        caption.RectTransform.Stretch(Theme.CornerRadius, 0, 100, 0);
        caption.Wrap = false;
        // Long captions are cut off at full size here, where button and toggle labels shrink
        // instead.
        caption.ClipOverflow = true;
        var arrowRt = Element(rt.Node, "Arrow");
        arrowRt.Place(new Vector2(1, 0.5f), new Vector2(34, 20), new Vector2(-40, 0), new Vector2(1, 0.5f));
        var arrow = arrowRt.Node.AddComponent(new Image { Shape = ImageShape.TriangleDown, Color = Theme.OnSurface });
        var dropdown = rt.Node.AddComponent(new Dropdown
        {
            TargetGraphic = bg,
            Colors = Theme.StatesFor(Theme.Field) with { Normal = Color.White, Selected = Color.White, Highlighted = Color.Lerp(Color.White, Theme.Primary, 0.08f) },
            CaptionText = caption,
            Arrow = arrow,
            FontSize = Theme.FontSize,
            ItemHeight = Theme.ControlHeight * 0.9f,
            ListColor = Theme.Surface,
            ItemTextColor = Theme.OnSurface,
            ItemHighlightColor = Color.Lerp(Theme.Surface, Theme.Primary, 0.12f),
            ItemSelectedColor = Theme.Primary,
            ListOutlineColor = Theme.Border,
            CornerRadius = Theme.CornerRadius * 0.7f,
            FocusRingColor = Theme.Focus,
        });
        // Options go in before the value, because the value is an index into them.
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        return dropdown;
    }

    /// <summary>
    /// A vertical scroll area: "Viewport" (clipping) holding "Content" (top-anchored, grows with its
    /// rows through a vertical layout), with a thin indicator on the right.
    /// </summary>
    public ScrollRect ScrollView(Node parent, string name, float spacing = 0, Padding padding = default, Color? background = null)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(800, 900);
        rt.Node.AddComponent(new Image { Color = background ?? Theme.Surface, CornerRadius = Theme.CornerRadius });
        var viewport = Element(rt.Node, "Viewport");
        // The insets at top and bottom keep the clipped rows away from the background's rounded
        // edge.
        viewport.Stretch(0, 12, 0, 12);
        viewport.Node.AddComponent<RectMask2D>();
        var content = Element(viewport.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the anchors and pivot on the viewport's top edge, the content grows downwards and
        // its first row stays at the top as rows are added.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        // The content starts with no height and gets it from this layout. Three rows of 130 with
        // spacing 8 and padding of 8 above and below give 390 + 16 + 16 = 422; without rows only
        // the padding is left.
        content.Node.AddComponent(new VerticalLayoutGroup { Spacing = spacing, Padding = padding, FitHeightToContent = true });
        var scroll = rt.Node.AddComponent(new ScrollRect { Content = content, Viewport = viewport, Horizontal = false });
        // A child of the outer element, not of the viewport, so it is neither clipped nor moved
        // with the content.
        var bar = Element(rt.Node, "Scrollbar");
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(1, 0.5f);
        // The bar is 10 wide and shorter than the area by one corner radius at each end, which
        // keeps it off the rounded corners. Rows need right padding of more than 18 to stay clear
        // of it.
        bar.SizeDelta = new Vector2(10, -Theme.CornerRadius * 2);
        bar.AnchoredPosition = new Vector2(-8, 0);
        // Needs the finished ScrollRect as its source, which is why the bar is built last.
        bar.Node.AddComponent(new ScrollIndicator { ScrollRect = scroll, Color = Theme.OnSurface.WithAlpha(0.3f) });
        return scroll;
    }
}
