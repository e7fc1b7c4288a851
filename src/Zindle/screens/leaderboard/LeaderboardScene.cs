/*
 * Builds the leaderboard's node tree once and wires it to the handlers that run it; no ranking
 * data is loaded here. Build creates the LeaderboardSceneController first, and BuildFilters and
 * BuildTable fill its fields as they make their nodes. Four layers are stacked by sorting order:
 * backdrop 0, snow 1, content 2, shell 3. The header must be built before the table, which looks
 * up the header's TOP 100 label by name. The vault's button is connected last, because its panel
 * sits on the shell canvas.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// Builds the leaderboard: a stage at night (a snowy afternoon in December), the title with the
/// prize vault's button, the area and period rows, and the ranking on a card, under the shared tab
/// bar and menu. The prize vault and the region list open above everything.
/// </summary>
public static class LeaderboardScene
{
    /// <summary>Width of the ranking's card, in canvas units; it fits a 4:3 canvas (2048 wide).</summary>
    public const float TableWidth = 1928;

    /// <summary>
    /// Height of a filter pill; half of it is used as the corner radius, which makes the ends
    /// round.
    /// </summary>
    public const float ToggleHeight = 110;
    /// <summary>
    /// Distance between the centres of neighbouring area pills. A pill is 20 units narrower than
    /// its pitch, so this gives pills of 270 with gaps of 20.
    /// </summary>
    public const float TogglePitch = 290;
    public const float PickerPitch = 580;

    /// <summary>The period row is free of the area row's offsets, so its pills are a little wider for their longer labels.</summary>
    public const float PeriodPitch = 330;
    /// <summary>
    /// Measured down from the canvas top. The filter bar starts at 150 and is 270 high, so it ends
    /// at 420 and leaves 10 units above the card.
    /// </summary>
    private const float TableTop = 430;
    /// <summary>
    /// Measured up from the canvas bottom: the card ends 26 units above the shell's bar. The region
    /// list gets the same value as its floor.
    /// </summary>
    private const float TableBottom = ShellChrome.BarHeight + 26;

    /// <summary>
    /// The order of the steps matters: the controller exists before the builders that fill it, the
    /// header comes before the table, and the shell canvas comes before the vault panel that is
    /// placed on it.
    /// </summary>
    [SceneBuilder(SceneNames.Leaderboard)]
    public static void Build(Scene s)
    {
        // Opened straight from the command line: the app state is made here, as the first scene would.
        if (GameManager.Instance == null) s.CreateNode("Loader").AddComponent<Loader>();
        s.CreateNode("PortraitSceneHandler").AddComponent<PortraitSceneHandler>();
        var camera = s.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.Background = Color.FromHex("#1C1231");
        // December lightens the card (its "no scores" text turns purple) in every build; the
        // backdrop, and the title's colour over it, turn wintry except in a custom build.
        bool december = ZindleGeneral.IsChristmas(s.Host.Clock.Now);
        // A custom build in December therefore gets the light card with a white title, since its
        // backdrop stays the night one; other builds get the light card with a plum title.
        bool winterBackdrop = december && ServerConfiguration.activeMode != RunningMode.Custom;
        var look = (december ? Look.Winter : Look.Night) with { Title = winterBackdrop ? ShellUi.Plum : Color.White };

        // Created unattached so that the steps below can hand it their nodes. It joins the content
        // canvas once the header, filters and table are done; prizeVault is set after that.
        var c = new LeaderboardSceneController();

        // The backdrop covers the window at its own proportions.
        var backNode = s.CreateNode("Canvas");
        backNode.AddComponent<RectTransform>();
        // Each canvas holds the whole 2048 x 1536 reference: a tall window gets a taller screen, never a cut one.
        backNode.AddComponent(new Canvas { SortingOrder = 0, Expand = true });
        var background = ShellUi.Element(backNode, "backgroundImage");
        // The picture keeps its ratio and overflows the canvas where the two differ. On a 2048 x
        // 1536 canvas it is 2730 wide, so 341 units are cut off at each side.
        background.Node.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.EnvelopeParent, AspectRatio = 2730f / 1536f });
        // The scene starts with the night picture in every month; the December one is loaded below
        // and handed to the controller beside this image. The backdrop takes no pointer input.
        c.backgroundImageRenderer = background.Node.AddComponent(new Image { Sprite = ShellUi.Art(backNode, "leaderboard/background"), RaycastTarget = false });
        c.christmasBackgroundImage = ShellUi.Art(backNode, "leaderboard/background-christmas");

        // December's snow falls over the backdrop, behind the card and the filters.
        var snowNode = s.CreateNode("snowParticleGenerator");
        snowNode.SortingOrder = 1;
        c.snowParticleGenerator = ParticlePresets.Snowfall(snowNode.AddComponent<ParticleEmitter>(), ParticleSpace.Screen, density: 1.1f);
        // The emitter starts switched off, whatever the month; the controller holds it and can
        // turn it on.
        snowNode.SetActive(false);

        var contentNode = s.CreateNode("ContentCanvas");
        contentNode.AddComponent<RectTransform>();
        contentNode.AddComponent(new Canvas { SortingOrder = 2, Expand = true });

        // Kept until the end of the method, because the panel this button opens does not exist
        // yet.
        var vaultButton = BuildHeader(contentNode, look);
        BuildFilters(contentNode, c);
        BuildTable(contentNode, c, look);

        contentNode.AddComponent(c);
        // The keyboard starts on the area filter that is on; Left and Right go along its row.
        contentNode.AddComponent(new FocusScope { InitialFocus = () => c.areaToggles.FirstOrDefault(t => t.Toggle?.IsOn == true)?.Toggle });

        var chromeNode = s.CreateNode("ShellCanvas");
        chromeNode.AddComponent<RectTransform>();
        chromeNode.AddComponent(new Canvas { SortingOrder = 3, Expand = true });
        ShellChrome.Build(chromeNode);

        // Comes after the chrome on the same canvas, so that the open vault lies over the tab bar
        // and menu.
        c.prizeVault = PrizeVaultPanel.Build(chromeNode);
        vaultButton.OnClick += c.prizeVault.LaunchPrizeVaultView;
    }

    /// <summary>The colours that change with the month: ink on the night stage or on December's snow.</summary>
    private sealed record Look(Color Title, Color Card, Color CardEdge, Color Header, Color Caption)
    {
        /// <summary>
        /// The card's alpha of 215 out of 255 lets some of the backdrop show through; Winter uses a
        /// nearly white card at 222 with darker header and caption ink.
        /// </summary>
        public static readonly Look Night = new(Color.White, new Color(26, 14, 44, 215), new Color(255, 255, 255, 36), new Color(226, 218, 240), new Color(226, 218, 240));
        public static readonly Look Winter = new(ShellUi.Plum, new Color(255, 255, 255, 222), new Color(43, 29, 61, 30), ShellUi.Muted, ShellUi.Muted);
    }

    // ---- the title and the vault's button ---------------------------------------------------

    private static Button BuildHeader(Node canvas, Look look)
    {
        var trophy = ShellUi.Picture(canvas, "trophyIcon", "leaderboard/trophy");
        // Offsets in this header count from the canvas's top centre, so it stays lined up with the
        // centred card. The 120-unit trophy is centred on -964 + 60 = -904, which puts its left
        // edge on the card's, at -964.
        trophy.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(-TableWidth / 2 + 60, -22), new Vector2(0.5f, 1));
        var title = ShellUi.Label(canvas, "titleText", "LEADERBOARD", 84, look.Title, TextAlign.Left, FontWeight.Bold);
        // Pivoted on its left edge, the title runs from -824 to -204; the TOP 100 label starts 10
        // units later, at -194. A wider title box would run under that label.
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(620, 120), new Vector2(-TableWidth / 2 + 140, -22), new Vector2(0, 1));
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 50;

        var top100 = ShellUi.Panel(canvas, "top100Label", ShellUi.Berry, 34);
        // 48 + 68 / 2 = 82 units down is also the middle of the title (22 + 60) and of the vault
        // button (24 + 58), so the three share one centre line.
        top100.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 68), new Vector2(-TableWidth / 2 + 770, -48), new Vector2(0, 1));
        var top100Text = ShellUi.Label(top100.Node, "Text", "TOP 100", 42, Color.White, TextAlign.Center, FontWeight.Bold);
        top100Text.RectTransform.Stretch(10, 0, 10, 0);
        top100Text.Wrap = false;
        // Starts hidden. The table handler receives this node in BuildTable and decides when it
        // shows.
        top100.Node.SetActive(false);

        var vault = ShellUi.Button(canvas, "prizeVaultButton", "PRIZE VAULT", ShellUi.Sun, 116, ShellUi.Ink);
        vault.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 116), new Vector2(TableWidth / 2, -24), new Vector2(1, 1));
        var label = ShellTabs.LabelOf(vault)!;
        // The gift icon ends at 22 + 96 = 118, so the text starts at 120 to stay clear of it.
        label.RectTransform.Stretch(120, 0, 30, 0);
        var gift = ShellUi.Picture(vault.Node, "Icon", "profile/prize-badge");
        gift.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(22, 4), new Vector2(0, 0.5f));
        return vault;
    }

    // ---- the two rows of toggles ----------------------------------------------------------------

    private static void BuildFilters(Node canvas, LeaderboardSceneController c)
    {
        var bar = ShellUi.Element(canvas, "filterBar").Top(150, 270, 0);
        // Covers both filter rows at once. The open region list is not affected by it, since its
        // frame hangs on the canvas and not on this bar.
        c.filterCanvasGroup = bar.Node.AddComponent<CanvasGroup>();

        // Set up with every toggle shown; the screen moves the row and the picker for what this member has.
        var areaRow = ShellUi.Element(bar.Node, "areaFilterRow");
        areaRow.Place(new Vector2(0.5f, 1), new Vector2(3 * TogglePitch + PickerPitch, ToggleHeight), Vector2.Zero, new Vector2(0.5f, 1));
        c.areaFilterRow = areaRow;
        // One group holds the three area pills and the picker's toggle, so turning one on turns
        // the others off, and a press on the active one cannot leave the row without a choice.
        var areaGroup = areaRow.Node.AddComponent(new ToggleGroup { AllowSwitchOff = false });
        // The full row is 3 * 290 + 580 = 1450 wide, so left is -725. The pills are centred on
        // -580, -290 and 0, and the picker on -725 + 870 + 290 = 435.
        float left = -(3 * TogglePitch + PickerPitch) / 2;
        var store = AreaToggle(areaRow.Node, "myStoreToggle", "MY STORE", AreaFilter.MyStore, left + TogglePitch / 2, areaGroup, on: true);
        var region = AreaToggle(areaRow.Node, "myRegionToggle", "MY REGION", AreaFilter.MyRegion, left + 1.5f * TogglePitch, areaGroup, on: false);
        var estate = AreaToggle(areaRow.Node, "allFilterButtonObj", "ESTATE", AreaFilter.Estate, left + 2.5f * TogglePitch, areaGroup, on: false);
        c.allFilterButtonObj = estate.Node;
        var picker = BuildPicker(canvas, areaRow.Node, c, left + 3 * TogglePitch + PickerPitch / 2, areaGroup);
        c.areaToggles = [store, region, estate, picker];

        var periodRow = ShellUi.Element(bar.Node, "periodFilterRow");
        // 140 down within the bar leaves 30 units below the 110-high area row.
        periodRow.Place(new Vector2(0.5f, 1), new Vector2(4 * PeriodPitch, ToggleHeight), new Vector2(0, -140), new Vector2(0.5f, 1));
        var periodGroup = periodRow.Node.AddComponent(new ToggleGroup { AllowSwitchOff = false });
        (string Name, string Text, PeriodFilter Period)[] periods =
        [
            ("thisMonthToggle", "THIS MONTH", PeriodFilter.ThisMonth), ("lastMonthToggle", "LAST MONTH", PeriodFilter.LastMonth),
            ("thisYearToggle", "THIS YEAR", PeriodFilter.ThisYear), ("allTimeToggle", "ALL TIME", PeriodFilter.AllTime),
        ];
        for (int i = 0; i < periods.Length; i++)
        {
            var (name, text, period) = periods[i];
            // The centres fall at -495, -165, 165 and 495, and each pill is 310 wide. Only the
            // first period, this month, starts on.
            var toggle = FilterToggle(periodRow.Node, name, text, -2 * PeriodPitch + (i + 0.5f) * PeriodPitch, PeriodPitch - 20, periodGroup, i == 0);
            var handler = toggle.Node.AddComponent(new LeaderboardToggleHandler { isAreaFilter = false, period = period });
            c.periodToggles.Add(handler);
        }
    }

    /// <summary>
    /// The handler goes on the same node as its toggle. isAreaFilter marks it as carrying an area;
    /// the period row sets it to false and gives a period instead.
    /// </summary>
    private static LeaderboardToggleHandler AreaToggle(Node row, string name, string text, AreaFilter area, float x, ToggleGroup group, bool on)
    {
        var toggle = FilterToggle(row, name, text, x, TogglePitch - 20, group, on);
        return toggle.Node.AddComponent(new LeaderboardToggleHandler { isAreaFilter = true, area = area });
    }

    /// <summary>
    /// x is the pill's centre, measured from the middle of the row. The caller adds the handler
    /// that says what the pill filters by.
    /// </summary>
    private static Toggle FilterToggle(Node row, string name, string text, float x, float width, ToggleGroup group, bool on)
    {
        var rt = ShellUi.Element(row, name);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(width, ToggleHeight), new Vector2(x, 0));
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = ToggleHeight / 2 });
        var toggle = rt.Node.AddComponent(new Toggle { TargetGraphic = bg, FocusRingColor = ShellUi.Focus, FocusRingRadius = ToggleHeight / 2 });
        var label = ShellUi.Label(rt.Node, "Text", text, 44, ShellUi.Ink, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(8, 0, 8, 0);
        label.Wrap = false;
        label.BestFit = true;
        // Large text (bold, 40 units and up) on each pair of toggle colours.
        label.MinFontSize = LeaderboardRows.MinTextSize;
        // Set silently and before the toggle joins its group, so that building the row raises no
        // change event.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        return toggle;
    }

    // The picker is a toggle of the area row under a press that opens its list; the list's frame
    // lives on the screen's canvas so that it can open over the ranking.
    private static LeaderboardRegionPickerHandler BuildPicker(Node canvas, Node row, LeaderboardSceneController c, float x, ToggleGroup group)
    {
        var rt = ShellUi.Element(row, "selectRegionFilterButtonObj");
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(PickerPitch - 20, ToggleHeight), new Vector2(x, 0));
        rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = ToggleHeight / 2 });
        // Neither this toggle nor the dropdown below can be reached by keyboard; focus goes to the
        // press laid over them, so the picker counts as one stop.
        var toggle = rt.Node.AddComponent(new Toggle { Navigable = false });
        toggle.Group = group;
        var caption = ShellUi.Label(rt.Node, "regionsDropdownSelectedItemText", "SELECT REGION", 44, ShellUi.Ink, TextAlign.Center, FontWeight.Bold);
        // The arrow takes up 46 to 86 units from the right edge, so a right margin of 100 keeps a
        // long region name 14 units away from it.
        caption.RectTransform.Stretch(40, 0, 100, 0);
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = LeaderboardRows.MinTextSize;
        caption.ClipOverflow = true;
        var arrow = ShellUi.Element(rt.Node, "dropdownIndicatorArrow");
        arrow.Place(new Vector2(1, 0.5f), new Vector2(40, 28), new Vector2(-46, 0), new Vector2(1, 0.5f));
        var arrowImage = arrow.Node.AddComponent(new Image { Shape = ImageShape.TriangleDown, Color = ShellUi.Ink, RaycastTarget = false });

        var dropdownRt = ShellUi.Element(rt.Node, "regionsDropdown").Stretch();
        var dropdown = dropdownRt.Node.AddComponent(new Dropdown
        {
            Navigable = false, Arrow = arrowImage, FontSize = 46, ItemTextColor = ShellUi.Ink, CornerRadius = 24,
        });

        var overrideRt = ShellUi.Element(rt.Node, "regionPickerOverrideButton").Stretch();
        // Invisible, but it gives the press a surface over the whole pill. The press tints the
        // pill's own background, as a tint on this image would not be seen.
        overrideRt.Node.AddComponent(new Image { Color = Color.Transparent });
        var press = overrideRt.Node.AddComponent(new Button
        {
            TargetGraphic = rt.Node.GetComponent<Image>(),
            Colors = new ColorBlock(Color.White, new Color(236, 236, 236), new Color(214, 214, 214), Color.White, Color.White),
            FocusRingColor = ShellUi.Focus,
            FocusRingRadius = ToggleHeight / 2,
        });
        c.regionPickerOverrideButton = press;
        c.selectRegionFilterButtonObj = rt.Node;

        var (frame, viewport, coverText, coverDismiss) = BuildPickerFrame(canvas);
        dropdown.Template = frame;
        // Relies on BuildPickerFrame having put a ScrollRect with its content on the viewport;
        // without one, this line throws.
        dropdown.TemplateContent = viewport.Node.GetComponent<ScrollRect>()!.Content;

        // Joins the area toggles as the fourth filter. Focus returns to the press when the list
        // closes, as the toggle and dropdown are not navigable.
        var picker = rt.Node.AddComponent(new LeaderboardRegionPickerHandler
        {
            isAreaFilter = true,
            area = AreaFilter.SelectedRegion,
            selectedRegionFilterToggle = toggle,
            regionsDropdown = dropdown,
            regionsDropdownSelectedItemText = caption,
            regionPickerFrame = frame,
            regionPickerViewport = viewport,
            dropdownIndicatorArrow = arrowImage,
            dropdownPlaceholderCoverText = coverText,
            dropdownPlaceholderCoverDismiss = coverDismiss.TargetGraphic as Image,
            focusAfterList = press,
            frameFloor = TableBottom,
        });
        // Opening starts from the pill's press and closing from the X in the list's header; both
        // go through the picker handler, not straight to the dropdown.
        press.OnClick += picker.HandleRegionSelectPress;
        coverDismiss.OnClick += picker.HideDropdownIfShown;
        c.regionPickerHandler = picker;
        return picker;
    }

    private static (RectTransform Frame, RectTransform Viewport, Label CoverText, Button CoverDismiss) BuildPickerFrame(Node canvas)
    {
        const float width = 980;
        var frame = ShellUi.Element(canvas, "regionPickerFrame");
        // The anchor is the canvas's lower left corner and the pivot the frame's top centre. A
        // position therefore names the middle of the top edge, and a smaller height shortens the
        // frame from below.
        frame.Place(Vector2.Zero, new Vector2(width, LeaderboardRegionPickerHandler.maxFrameHeight), Vector2.Zero, new Vector2(0.5f, 1));
        frame.Node.AddComponent(new Image { Color = Color.White, CornerRadius = 44, OutlineColor = new Color(43, 29, 61, 60), OutlineWidth = 3 });

        var header = ShellUi.Element(frame.Node, "dropdownPlaceholderCover").Top(0, LeaderboardRegionPickerHandler.headerHeight, 0);
        var coverText = ShellUi.Label(header.Node, "dropdownPlaceholderCoverText", "PICK A REGION", 46, ShellUi.Ink, TextAlign.Left, FontWeight.Bold);
        // The X button reaches 28 + 84 = 112 units in from the right, so the margin of 150 leaves
        // 38 between it and the text.
        coverText.RectTransform.Stretch(48, 0, 150, 0);
        coverText.Wrap = false;
        var dismissRt = ShellUi.Element(header.Node, "dropdownPlaceholderCoverDismiss");
        dismissRt.Place(new Vector2(1, 0.5f), new Vector2(84, 84), new Vector2(-28, 0), new Vector2(1, 0.5f));
        var dismissBg = dismissRt.Node.AddComponent(new Image { Color = ShellUi.Ink, Shape = ImageShape.Circle });
        var dismiss = dismissRt.Node.AddComponent(new Button
        {
            TargetGraphic = dismissBg, Colors = ShellUi.States(Color.White), PressedScale = 0.92f, Navigable = false,
        });
        var cross = ShellUi.Label(dismissRt.Node, "Text", "X", 46, Color.White, TextAlign.Center, FontWeight.Bold);
        cross.RectTransform.Stretch();
        var rule = ShellUi.Panel(frame.Node, "rule", new Color(43, 29, 61, 30), 0);
        rule.RectTransform.Top(LeaderboardRegionPickerHandler.headerHeight - 3, 3, 30);

        var viewport = ShellUi.Element(frame.Node, "regionPickerViewport");
        viewport.AnchorMin = new Vector2(0, 1);
        viewport.AnchorMax = new Vector2(1, 1);
        viewport.Pivot = new Vector2(0.5f, 1);
        // Both anchors lie on the frame's top edge, so the viewport's height is fixed at
        // maxFrameHeight less header and footer. It does not follow a change in the frame's
        // height; whoever resizes the frame must resize this too.
        viewport.OffsetMin = new Vector2(16, -LeaderboardRegionPickerHandler.maxFrameHeight + LeaderboardRegionPickerHandler.footerHeight);
        viewport.OffsetMax = new Vector2(-16, -LeaderboardRegionPickerHandler.headerHeight);
        viewport.Node.AddComponent<RectMask2D>();
        var content = ShellUi.Element(viewport.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // Starts with no height and, being pinned at the top, grows downwards as items are added.
        content.SizeDelta = Vector2.Zero;
        viewport.Node.AddComponent(new ScrollRect { Content = content, Viewport = viewport, Horizontal = false });
        var bar = ShellUi.Element(frame.Node, "scrollIndicator");
        // Unlike the viewport, the indicator is anchored to both top and bottom, so it follows the
        // frame's height. It is 8 units wide and lies just right of the viewport.
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = Vector2.One;
        bar.OffsetMin = new Vector2(-14, LeaderboardRegionPickerHandler.footerHeight);
        bar.OffsetMax = new Vector2(-6, -LeaderboardRegionPickerHandler.headerHeight);
        bar.Node.AddComponent(new ScrollIndicator { ScrollRect = viewport.Node.GetComponent<ScrollRect>(), Color = new Color(43, 29, 61, 90) });
        frame.Node.SetActive(false);
        return (frame, viewport, coverText, dismiss);
    }

    // ---- the ranking ----------------------------------------------------------------------------

    private static void BuildTable(Node canvas, LeaderboardSceneController c, Look look)
    {
        var card = ShellUi.Panel(canvas, "tablePanel", look.Card, 48);
        var rt = card.RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The width is fixed around the canvas's centre while top and bottom are offsets from its
        // edges, so a taller canvas gives a taller card and more visible rows.
        rt.OffsetMin = new Vector2(-TableWidth / 2, TableBottom);
        rt.OffsetMax = new Vector2(TableWidth / 2, -TableTop);
        card.OutlineColor = look.CardEdge;
        card.OutlineWidth = 3;

        // Column headers over the same columns as the rows.
        var headers = ShellUi.Element(card.Node, "columnHeaders").Top(18, 64, LeaderboardRows.Inset);
        Header(headers.Node, "positionColumnHeader", "#", LeaderboardRows.Columns.Position, TextAlign.Center, look);
        Header(headers.Node, "nameColumnHeader", "NAME", LeaderboardRows.Columns.Name, TextAlign.Left, look);
        // The controller keeps the nodes of this header and the next because their columns are
        // optional: a row's store and attempts texts can be left blank.
        c.storeColumnHeader = Header(headers.Node, "storeColumnHeader", "STORE", LeaderboardRows.Columns.Store, TextAlign.Left, look).Node;
        c.attemptColumnHeader = Header(headers.Node, "attemptColumnHeader", "PLAYED", LeaderboardRows.Columns.Attempts, TextAlign.Center, look).Node;
        Header(headers.Node, "xpColumnHeader", "XP", LeaderboardRows.Columns.Xp, TextAlign.Right, look);

        var area = ShellUi.Element(card.Node, "tableArea").Stretch(LeaderboardRows.Inset, 20, LeaderboardRows.Inset, 92);

        var view = ShellUi.Element(area.Node, "leadboardScrollView").Stretch();
        view.Node.AddComponent<RectMask2D>();
        // Catches drags and the wheel in the gaps between rows too.
        view.Node.AddComponent(new Image { Color = Color.Transparent });
        var content = ShellUi.Element(view.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        // The content's height comes from its rows, which is what gives the ScrollRect something
        // to scroll; each row brings its own height from its template.
        content.Node.AddComponent(new VerticalLayoutGroup { Spacing = LeaderboardRows.Spacing, FitHeightToContent = true, Padding = new Padding(0, 0, 6, 10) });
        var scroll = view.Node.AddComponent(new ScrollRect { Content = content, Viewport = view, Horizontal = false });
        var indicator = ShellUi.Element(card.Node, "scrollIndicator");
        indicator.AnchorMin = new Vector2(1, 0);
        indicator.AnchorMax = Vector2.One;
        // From 20 to 10 units inside the card's right edge, within the 26-unit inset, so the
        // indicator never covers the XP column.
        indicator.OffsetMin = new Vector2(-LeaderboardRows.Inset + 6, 30);
        indicator.OffsetMax = new Vector2(-LeaderboardRows.Inset + 16, -100);
        indicator.Node.AddComponent(new ScrollIndicator { ScrollRect = scroll, Color = look.Header with { A = 110 } });

        var noData = ShellUi.Label(area.Node, "noDataText", "", 58, Color.White, TextAlign.Center, FontWeight.Bold);
        noData.RectTransform.Stretch(60, 0, 60, 0);
        c.noDataText = noData;

        var own = ShellUi.Element(area.Node, "userPositionView");
        own.AnchorMin = Vector2.Zero;
        own.AnchorMax = new Vector2(1, 0);
        own.Pivot = new Vector2(0.5f, 0);
        // The strip is 120 + 56 = 176 high. The caption takes 4 to 48 from the top and the row
        // fills the bottom 120, leaving 8 units between them.
        own.SizeDelta = new Vector2(0, LeaderboardRows.SmallHeight + 56);
        var ownCaption = ShellUi.Label(own.Node, "userPositionCaption", "YOUR POSITION", 34, look.Caption, TextAlign.Left, FontWeight.Bold);
        ownCaption.RectTransform.Top(4, 44, 24);
        var ownRow = LeaderboardRows.Build(own.Node, large: false);
        var ownRect = ownRow.Node.RequireComponent<RectTransform>();
        // Build pins a row to its parent's top, where the caption is, so this one is pinned to the
        // bottom instead. Its size from Build still holds: full width and the small height.
        ownRect.AnchorMin = Vector2.Zero;
        ownRect.AnchorMax = new Vector2(1, 0);
        ownRect.Pivot = new Vector2(0.5f, 0);
        ownRect.AnchoredPosition = Vector2.Zero;
        // Sets this fixed row apart from the listed ones, which keep the name that Build gives
        // them.
        ownRow.Node.Name = "userLeaderboardRow";
        own.Node.SetActive(false);

        // The two templates are passed as functions, so the table makes rows when it needs them
        // and under the parent it chooses. The TOP 100 label is found by the name BuildHeader gave
        // it; rename both together.
        var table = card.Node.AddComponent(new LeaderboardTableHandler
        {
            noDataText = noData,
            leadboardScrollView = scroll,
            userPositionView = own.Node,
            top100Label = canvas.FindDeep("top100Label"),
            smallRowObject = parent => LeaderboardRows.Build(parent, large: false),
            largeRowObject = parent => LeaderboardRows.Build(parent, large: true),
            userLeaderboardRowHandler = ownRow,
        });
        // One picture source for the whole table, placed on the card's node so that it lives as
        // long as the card does.
        table.avatars = card.Node.AddComponent<AvatarPictures>();
        c.tableHandler = table;
    }

    /// <summary>
    /// Uses the same column tuples and PlaceColumn as the rows. The text has a fixed size of 34 and
    /// does not shrink, so a longer heading needs checking against its column's width.
    /// </summary>
    private static Label Header(Node parent, string name, string text, (float From, float FromUnits, float To, float ToUnits) column, TextAlign align, Look look)
    {
        var label = ShellUi.Label(parent, name, text, 34, look.Header, align, FontWeight.Bold);
        LeaderboardRows.PlaceColumn(label.RectTransform, column, 0);
        label.Wrap = false;
        return label;
    }
}
