/*
 * Assembles the node tree of the question calendar in code and hands the controller the parts it
 * works with later. Both scene entry points call Build with their own layout; Build makes the
 * controller first, then five layers, and each private builder adds its nodes to one layer and
 * stores results on that controller. Handlers and lambdas are wired here but run later, so they
 * read the controller's fields at the time of the call. When no art library is registered, sprites
 * are null and plain colours and rounded corners stand in. PrepareArt can run before the scene and
 * must arrive at the same art keys as Build.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Questions;

/// <summary>Builds the question calendar: the landscape, the winding date line, the month board, the day side bar and the feedback panel.</summary>
public static class QuestionsScene
{
    /// <summary>
    /// Height kept free above the scrolling line for the month board and its arrows. The line's
    /// view, its track and its painted picture are all cut by this amount, so a change here moves
    /// all three together.
    /// </summary>
    public const float TopBand = 250f;
    /// <summary>
    /// Height kept free below the line, subtracted in the same places as TopBand: 1536 - 250 - 170
    /// leaves 1116 for the line.
    /// </summary>
    public const float BottomBand = 170f;

    /// <summary>The legend's top edge above the canvas's bottom, and the day side bar's place above it.</summary>
    public const float LegendTop = ShellChrome.BarHeight + 16 + LegendHeight;
    /// <summary>
    /// Feeds LegendTop as well as the band itself, so a taller legend also pushes the day side bar
    /// up.
    /// </summary>
    private const float LegendHeight = 110f;
    /// <summary>
    /// Measured from the canvas's bottom: the bar starts 22 above the legend's top edge, whatever
    /// height the tab bar has.
    /// </summary>
    private const float SideBarBottom = LegendTop + 22;
    /// <summary>
    /// Has to hold the three question buttons: the last one starts 236 + 2 * 218 = 672 below the
    /// top and is 190 high, so it ends at 862 and leaves 94 under it.
    /// </summary>
    private const float SideBarHeight = 956f;
    /// <summary>
    /// The scale that counts as gone for a marker. The starting scale of Body and the first and
    /// last keys of its clips share it, so the pop-in begins without a jump.
    /// </summary>
    private const float Tiny = 0.01f;

    /// <summary>
    /// Used for text and close controls, and also as the fill of the month board and the feedback
    /// panel when their pictures are missing.
    /// </summary>
    private static readonly Color Plum = ZindleColors.QuinPlectrumPurple();
    private static readonly Color Cream = Color.FromHex("#FFFDF7");

    /// <summary>
    /// The attribute ties this method to a scene name. The two forms differ only in the layout they
    /// pass on; the nodes, names and wiring come from the same Build.
    /// </summary>
    [SceneBuilder(SceneNames.QuestionsForTablet)]
    public static void BuildForTablet(Scene s) => Build(s, QuestionsLayout.Tablet);

    [SceneBuilder(SceneNames.QuestionsForPhone)]
    public static void BuildForPhone(Scene s) => Build(s, QuestionsLayout.Phone);

    /// <summary>
    /// The order matters in places: the controller must exist before the builders that fill its
    /// fields, and siblings added later lie over earlier ones.
    /// </summary>
    public static void Build(Scene s, QuestionsLayout layout)
    {
        // May be null. The Art helper then gives null for each name, and the builders choose a
        // colour or corner radius to suit.
        var art = s.Host.Services.TryGet<ArtLibrary>();
        // Decided once, from the host's clock, and used for the line's picture. A scene that stays
        // open over the change of season keeps the line it was built with.
        bool winter = ZindleGeneral.IsChristmas(s.Host.Clock.Now);
        Sprite? Art(string name) => art?.Get("questions/" + name).Frames[0];

        // Opened straight from the command line: the app state is made here, as the first scene would.
        if (GameManager.Instance == null) s.CreateNode("Loader").AddComponent<Loader>();

        // Made before any canvas, because the builders below store their labels, buttons and
        // images on the controller as they go.
        var root = s.CreateNode("QuestionsScene");
        var controller = root.AddComponent<QuestionsSceneController>();

        // The landscape on a canvas of its own, so that the snow falls between it and the line:
        // no flake crosses a day number or a title. December swaps in the winter picture.
        var backgroundNode = s.CreateNode("BackgroundCanvas");
        backgroundNode.AddComponent<RectTransform>();
        // The sorting orders form one stack: landscape 0, snow 1, line and board 2, legend, notice
        // and shell 3, panels 10. A new layer needs a number that keeps this order.
        backgroundNode.AddComponent(new Canvas { SortingOrder = 0 });
        var background = Element(backgroundNode, "backgroundImage").Stretch();
        var backgroundImage = background.Node.AddComponent(new Image { Sprite = Art("background"), Color = Color.White });
        // Both fields get the same image, since a scene has one background. Controller code for
        // either form therefore changes the same picture.
        controller.backgroundImageRendererForTablet = backgroundImage;
        controller.backgroundImageForMobile = backgroundImage;
        // Only handed over here: the image above starts with the ordinary picture even when winter
        // is true, and the swap is left to the controller. Both forms share one winter sprite.
        controller.christmasBackgroundAssetTablet = Art("background-winter");
        controller.christmasBackgroundAssetMobile = controller.christmasBackgroundAssetTablet;

        var canvasNode = s.CreateNode("Canvas");
        canvasNode.AddComponent<RectTransform>();
        // Above the snow at 1, so flakes pass behind the markers and the month title.
        canvasNode.AddComponent(new Canvas { SortingOrder = 2 });
        // The keyboard starts on the day the line scrolls to.
        canvasNode.AddComponent(new FocusScope { InitialFocus = () => controller.dateLine?.KeyboardStart() });
        // Sets controller.dateLine, which the focus lambda above reads only when it is called;
        // that is why the lambda can be written before the line exists.
        BuildLine(s, controller, canvasNode, layout, art, winter);
        BuildBoard(controller, canvasNode, layout, Art);

        var chromeNode = s.CreateNode("ShellCanvas");
        chromeNode.AddComponent<RectTransform>();
        chromeNode.AddComponent(new Canvas { SortingOrder = 3 });
        // Above the snow with the tab bar, and under the menu, which the chrome adds next.
        BuildLegend(chromeNode, Art);
        // Added before the shell's chrome, like the legend, so the menu covers the banner too.
        BuildNotice(controller, chromeNode, layout);
        ShellChrome.Build(chromeNode);

        // Over the landscape, under the line, the board, the legend and the panels.
        var snow = s.CreateNode("snowParticleGenerator");
        snow.SortingOrder = 1;
        ParticlePresets.Snowfall(snow.AddComponent<ParticleEmitter>(), ParticleSpace.Screen, density: 1.2f);
        // Starts switched off whatever the date. The controller holds the emitter and can reach
        // its node to turn it on.
        snow.SetActive(false);
        controller.snowParticleGenerator = snow.GetComponent<ParticleEmitter>();

        // The panels sit on their own canvas above the snow, so no flake falls across their text.
        var panelsNode = s.CreateNode("PanelCanvas");
        panelsNode.AddComponent<RectTransform>();
        panelsNode.AddComponent(new Canvas { SortingOrder = 10 });
        // Built before the feedback panel on the same canvas, so the panel and its dark blocker
        // lie over the side bar.
        BuildSideBar(controller, panelsNode, layout, Art);
        BuildFeedback(controller, panelsNode, Art);
    }

    // ---- the date line ---------------------------------------------------------------------

    private static void BuildLine(Scene s, QuestionsSceneController controller, Node canvas, QuestionsLayout layout, ArtLibrary? art, bool winter)
    {
        // The insets run left, bottom, right, top, so the view fills the canvas between the two
        // bands and uses its full width.
        var view = Element(canvas, "scrollView").Stretch(0, BottomBand, 0, TopBand);
        view.Pivot = new Vector2(0.5f, 0.5f);
        // Clips the content to the view. Without it the long line and its markers would run on
        // over the bands above and below.
        view.Node.AddComponent<RectMask2D>();
        // Sideways only, and clamped so that the line stops at its two ends and cannot be pulled
        // past them.
        var scroll = view.Node.AddComponent(new ScrollRect { Horizontal = true, Vertical = false, MovementType = MovementType.Clamped, KeyboardMargin = 260 });
        scroll.Viewport = view;

        var content = Element(view.Node, "content");
        // Anchored to the view's left edge over its full height, with the pivot at the bottom
        // left. The width is then exactly LineWidth, position zero shows the start of the line,
        // and the height follows the view.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(layout.LineWidth, 0);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;

        // The same sum as in LineArt: 1536 - 250 - 170 = 1116. The two must stay equal, or the
        // painted path is stretched and no longer runs under the markers.
        float height = 1536f - TopBand - BottomBand;
        // Three points per segment and one more: 22 for the tablet's 7 segments, 25 for the
        // phone's 8. The tablet's first joint is at x = 150 * 1.6 = 240, y = 250.
        var points = layout.SplinePoints();
        var track = Element(content.Node, "track").Place(Vector2.Zero, new Vector2(layout.LineWidth, height), Vector2.Zero, Vector2.Zero);
        // Takes pointer hits even where nothing is painted, so a drag that begins between two
        // markers still lands on something inside the scroll view.
        var trackImage = track.Node.AddComponent(new Image { RaycastTarget = true });
        if (art != null)
        {
            // The key and the drawing come from the helper that PrepareArt also uses, so a line
            // painted ahead can be found again here.
            var (key, svg) = LineArt(layout, winter);
            trackImage.Sprite = art.FromSvg(key, svg);
        }
        else
            trackImage.Color = Color.Transparent;

        var lineRect = Element(content.Node, "dateLine").Stretch();
        // Puts the origin at the bottom left, as for the track, so a spline point and the same
        // point in the picture fall in the same place.
        lineRect.Pivot = Vector2.Zero;
        var line = lineRect.Node.AddComponent<DateLineHandler>();
        // Left and Right go from day to day.
        lineRect.Node.AddComponent(new ArrowNavigation { Horizontal = true });
        var splineNode = lineRect.Node.AddChild("spline");
        // One mode for each joint, not for each point: the tablet has 22 points but 7 + 1 = 8
        // modes. Aligned keeps the handles on both sides of a joint in one straight line, so the
        // path has no kink there.
        var spline = splineNode.AddComponent(new BezierSpline { points = points, modes = Enumerable.Repeat(BezierControlPointMode.Aligned, layout.Segments + 1).ToArray() });
        line.spline = spline;
        line.scrollView = scroll;
        // A small empty rect on the first joint, a place for the line to scroll to when it has no
        // particular day to show.
        var start = Element(content.Node, "defaultScrollTarget").Place(Vector2.Zero, new Vector2(10, 10), new Vector2(points[0].X, points[0].Y));
        line.defaultScrollTarget = start;

        Sprite? Art(string name) => art?.Get("questions/" + name).Frames[0];
        var plectrum = Art("plectrum");
        var shine = Art("plectrum-shine");
        var star = Art("star");
        // Both marker sizes are supplied whichever layout is in use, 150 here and 215 below, and
        // the line handler picks. Each is a factory: a call builds a new marker under the given
        // parent and shares only the sprites.
        line.dateMarker = parent => BuildMarker(parent, QuestionsLayout.Tablet.MarkerSize, plectrum, shine, star);
        line.dateMarkerLarge = parent => BuildMarker(parent, QuestionsLayout.Phone.MarkerSize, plectrum, shine, star);
        controller.dateLine = line;
    }

    /// <summary>
    /// The key carries the form and the season, for example "questions-line-Tablet-True". Anything
    /// else that comes to vary the drawing between calls must go into the key as well, or two
    /// different pictures would share one name.
    /// </summary>
    private static (string Key, string Svg) LineArt(QuestionsLayout layout, bool winter) =>
        ($"questions-line-{layout.Name}-{winter}", DateLineArt.Svg(layout.SplinePoints(), layout.LineWidth, 1536f - TopBand - BottomBand, layout.PathWidth, winter));

    /// <summary>
    /// Paints the calendar's own art ahead (a screen that leads to it calls this), so that it opens
    /// without painting its long line in the frame.
    /// </summary>
    public static void PrepareArt(ArtLibrary art, DateTime now, bool tablet)
    {
        // Works only if the form and the season match what the scene will use: the caller's flag
        // stands for the layout, and the date goes through the same IsChristmas test as in Build.
        var (key, svg) = LineArt(tablet ? QuestionsLayout.Tablet : QuestionsLayout.Phone, ZindleGeneral.IsChristmas(now));
        // The line has a key of its own; the other sprites are fetched by names under
        // "questions/", so the next call prepares them as a folder.
        art.PrepareSvg(key, svg);
        art.PrepareFolders("questions");
    }

    /// <summary>The marker template: a plectrum with the day number, three stars above it, popping in and out.</summary>
    public static DateMarkerHandler BuildMarker(Node parent, float size, Sprite? plectrum, Sprite? shine, Sprite? star)
    {
        // The pivot is the centre, so setting a marker's position puts its middle on the line. It
        // is a tenth taller than wide: 150 by 165 on the tablet.
        var rt = Element(parent, "DateMarker").Place(Vector2.Zero, new Vector2(size, size * 1.1f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Scaling is split over nodes: the clips scale Body, the button scales the plectrum inside
        // it, and the root is left alone by both. The clips find this node by the name "Body", so
        // renaming it stops the animation.
        var body = Element(rt.Node, "Body").Stretch();
        // Never quite zero: a flat element cannot be inverted and would catch taps everywhere.
        body.Node.LocalScale = new Vector2(Tiny, Tiny);
        var background = Element(body.Node, "plectrumBackground").Stretch();
        // Without a plectrum picture the image is a plain grey box with rounded corners, and still
        // takes the taps. The sprite brings its own outline, so the radius is then zero.
        var bgImage = background.Node.AddComponent(new Image { Sprite = plectrum, Color = ZindleColors.QuinLightGrey(), CornerRadius = plectrum == null ? size * 0.3f : 0 });
        var gloss = Element(body.Node, "Shine").Stretch();
        // Without its sprite the gloss must be transparent, or a white square would hide the
        // plectrum. It takes no hits, so taps reach the button below it.
        gloss.Node.AddComponent(new Image { Sprite = shine, Color = shine == null ? Color.Transparent : Color.White, RaycastTarget = false });
        // Added before the number so that it lies behind it. The bottom inset is 4 less than the
        // number's, and the shift on the next line moves it a little right and down.
        var shadow = Element(body.Node, "dayNumberShadow").Stretch(0, size * 0.22f - 4, 0, 0);
        shadow.AnchoredPosition += new Vector2(3, -4);
        shadow.Node.AddComponent(new Label { Text = "", FontSize = size * 0.4f, Weight = FontWeight.Bold, Alignment = TextAlign.Center, Color = new Color(40, 0, 30, 70), Wrap = false });
        var number = Element(body.Node, "dayNumberLabel").Stretch(0, size * 0.22f, 0, 0);
        // Lifted by 0.22 of the size, 33 on a tablet marker, so the digits sit in the wide upper
        // part of the plectrum. The handler gets this label only; the shadow takes its text from
        // it.
        var label = number.Node.AddComponent(new Label { Text = "", FontSize = size * 0.4f, Weight = FontWeight.Bold, Alignment = TextAlign.Center, Color = ZindleColors.QuinLightGrey(), Wrap = false });

        var stars = new Image[3];
        float starSize = size * 0.34f;
        for (int i = 0; i < 3; i++)
        {
            // Three stars in a row centred on the marker, 2% further apart than they are wide. For
            // size 150 a star is 51 wide, so x is about -52, 0 and 52.
            float x = (i - 1) * starSize * 1.02f;
            // Measured up from the marker's centre: for size 150 the outer stars are at 90 and the
            // middle one at about 101, which gives a slight arch over the top edge at 82.5.
            float y = size * 0.6f + (i == 1 ? starSize * 0.22f : 0);
            var starRect = Element(body.Node, "questionStar" + (i + 1)).Place(new Vector2(0.5f, 0.5f), new Vector2(starSize, starSize), new Vector2(x, y));
            stars[i] = starRect.Node.AddComponent(new Image { Sprite = star, Color = ZindleColors.White(), RaycastTarget = false, CornerRadius = star == null ? starSize / 2 : 0 });
        }

        // The button's press and hover sizes go on the plectrum, so they never undo today's size.
        var button = background.Node.AddComponent(new Button
        {
            TargetGraphic = bgImage,
            Colors = new ColorBlock(Color.White, new Color(255, 235, 250), new Color(220, 200, 215), Color.White, Color.White),
            PressedScale = 0.92f,
            HoverScale = 1.06f,
            FocusRingColor = ShellUi.Focus,
            FocusRingRadius = size * 0.3f,
        });
        // Sits on the root beside the Animator, since the leave clip calls a method of this
        // handler by name.
        var handler = rt.Node.AddComponent(new DateMarkerHandler
        {
            dayNumberLabel = label,
            dayButton = button,
            plectrumBackground = bgImage,
            questionStar1 = stars[0],
            questionStar2 = stars[1],
            questionStar3 = stars[2],
        });
        // Keeps the shadow's text in step with the number, so code that sets the day has one label
        // to write.
        shadow.Node.AddComponent(new LabelMirror { source = label });
        rt.Node.AddComponent(new Animator { Controller = MarkerAnimations });
        return handler;
    }

    /// <summary>
    /// Built once and given to each marker's Animator. Treat it as fixed after that: a change to
    /// its states would reach the markers on every line.
    /// </summary>
    private static readonly AnimatorController MarkerAnimations = MakeMarkerAnimations();

    private static AnimatorController MakeMarkerAnimations()
    {
        var c = new AnimatorController();
        // Grows past full size to 1.15 at 0.22 seconds and settles at 1 by 0.34. Its first key
        // equals the scale Body is built with.
        var appear = c.AddState("Appear", new AnimationClip("MarkerAppear")
            .Scale("Body", (0f, new Vector2(Tiny, Tiny)), (0.22f, new Vector2(1.15f, 1.15f)), (0.34f, Vector2.One)));
        // Does nothing visible but hold Body at full size once the pop-in is over.
        var idle = c.AddState("Idle", new AnimationClip("MarkerIdle", loop: true).Scale("Body", (0f, Vector2.One), (1f, Vector2.One)));
        // One constant names both the state and the trigger that leads to it. The event at 0.24
        // falls just before the clip's end at 0.25, so the marker is removed when it is already
        // almost invisible.
        var leave = c.AddState(DateMarkerHandler.DestroyTrigger, new AnimationClip("MarkerDestroy")
            .Scale("Body", (0f, Vector2.One), (0.08f, new Vector2(1.1f, 1.1f)), (0.25f, new Vector2(Tiny, Tiny)))
            .Event(0.24f, nameof(DateMarkerHandler.DestroyMarker)));
        // A new marker pops in by itself; the code that creates it need not set a trigger.
        c.DefaultState = appear;
        c.AddTransition(appear, idle).AfterExitTime(1f);
        // From any state, so a marker can be told to leave while it is still popping in, as when
        // months are switched quickly.
        c.AddAnyStateTransition(leave).When(DateMarkerHandler.DestroyTrigger);
        return c;
    }

    // ---- the month board -------------------------------------------------------------------

    private static void BuildBoard(QuestionsSceneController controller, Node canvas, QuestionsLayout layout, Func<string, Sprite?> art)
    {
        float k = layout.TitleScale;
        // Hangs from the top centre. The scale k is 1 on tablets and 1.15 on phones, so the board
        // is 900 by 200 or 1035 by 230.
        var board = Element(canvas, "dateBoard").Place(new Vector2(0.5f, 1), new Vector2(900 * k, 200 * k), new Vector2(0, -28), new Vector2(0.5f, 1));
        // White leaves the sprite's own colours as they are; without a sprite the same field has
        // to carry the board's colour.
        board.Node.AddComponent(new Image { Sprite = art("board"), Color = art("board") == null ? Plum : Color.White, CornerRadius = 40 });
        var title = Element(board.Node, "dateBoardText").Stretch(120 * k, 30 * k, 120 * k, 18 * k);
        // Month names differ in length, so the text stays on one line and shrinks to fit, down to
        // size 40.
        controller.dateBoardText = title.Node.AddComponent(new Label { Text = "", FontSize = 78 * k, Weight = FontWeight.Bold, Alignment = TextAlign.Center, Color = Color.White, Wrap = false, BestFit = true, MinFontSize = 40 });

        (Button, Image) Arrow(string name, string icon, float x)
        {
            // Centred 560 to either side, with half its width being 75, an arrow begins 485 from
            // the middle. The board ends at 450, so 35 stay free between them, all times k.
            var rt = Element(canvas, name).Place(new Vector2(0.5f, 1), new Vector2(150 * k, 150 * k), new Vector2(x * k, -50 * k), new Vector2(0.5f, 1));
            // An invisible square takes the taps, so the whole 150 by 150 counts and not just the
            // drawn arrow. The icon is a separate image, which lets the controller change its look
            // without touching the hit area.
            var hit = rt.Node.AddComponent(new Image { Color = Color.Transparent });
            var iconRt = Element(rt.Node, name + "Image").Stretch();
            var image = iconRt.Node.AddComponent(new Image { Sprite = art(icon), Color = Color.White, RaycastTarget = false });
            var button = rt.Node.AddComponent(new Button
            {
                TargetGraphic = hit, Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White), PressedScale = 0.9f, HoverScale = 1.08f,
                FocusRingColor = ShellUi.Focus, FocusRingRadius = 75 * k,
            });
            return (button, image);
        }
        var (previous, previousImage) = Arrow("previousMonthButton", "arrow", -560);
        var (next, nextImage) = Arrow("nextMonthButton", "arrow-right", 560);
        controller.previousMonthButton = previous;
        controller.previousMonthButtonImage = previousImage;
        controller.nextMonthButton = next;
        controller.nextMonthButtonImage = nextImage;
        // The flag gives the direction: false from the previous arrow, true from the next one.
        previous.OnClick += () => controller.SwitchPeriodToCurrent(false);
        next.OnClick += () => controller.SwitchPeriodToCurrent(true);
    }

    private static void BuildLegend(Node canvas, Func<string, Sprite?> art)
    {
        // Its lower edge is 16 above the tab bar and its upper edge is LegendTop, which repeats
        // this sum. Change both together, since the side bar is placed from LegendTop.
        var band = Element(canvas, "legend").Place(new Vector2(0.5f, 0), new Vector2(1500, LegendHeight), new Vector2(0, ShellChrome.BarHeight + 16), new Vector2(0.5f, 0));
        band.Node.AddComponent(new Image { Color = new Color(85, 10, 60, 215), CornerRadius = 55 });
        // These colours explain the stars elsewhere on the screen, so a star colour changed in the
        // handlers needs the same change here.
        var entries = new (string Text, Color Colour)[]
        {
            ("Right answer", ZindleColors.QuinGreen3()), ("Wrong answer", ZindleColors.QuinRed()),
            ("No points", ZindleColors.QuinStarPurple()), ("Still to play", ZindleColors.White()),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            // Four columns 375 apart: -560, -185, 190 and 565. In each the star ends at x - 85 and
            // the text runs from x - 75 to x + 185, so the last text ends at 750, exactly the
            // band's right edge.
            float x = -560 + i * 375;
            var starRt = Element(band.Node, "legendStar" + (i + 1)).Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(x - 120, 0));
            starRt.Node.AddComponent(new Image { Sprite = art("star"), Color = entries[i].Colour, RaycastTarget = false, CornerRadius = 35 });
            var text = Element(band.Node, "legendText" + (i + 1)).Place(new Vector2(0.5f, 0.5f), new Vector2(260, 80), new Vector2(x + 55, 0));
            text.Node.AddComponent(new Label { Text = entries[i].Text, FontSize = 37, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlign.Left, Wrap = false });
        }
    }

    // ---- the notice banner -----------------------------------------------------------------

    /// <summary>A pill under the month board: a round badge, the message, and the button that acts on it.</summary>
    private static void BuildNotice(QuestionsSceneController controller, Node canvas, QuestionsLayout layout)
    {
        float k = layout.TitleScale;
        var warm = ZindleColors.QuinOrange();
        // On the tablet the board ends 28 + 200 = 228 below the top, and the banner starts at 262.
        // It hangs over the upper part of the line rather than taking room from it.
        var banner = Element(canvas, "noticeBanner").Place(new Vector2(0.5f, 1), new Vector2(1240 * k, 118 * k), new Vector2(0, -262 * k), new Vector2(0.5f, 1));
        // The insets leave the size as it is and move the shape 4 to the left and 10 down. It
        // takes no hits.
        var shadow = Element(banner.Node, "Shadow").Stretch(-4, -10, 4, 10);
        shadow.Node.AddComponent(new Image { Color = new Color(40, 0, 30, 60), CornerRadius = 59 * k, RaycastTarget = false });
        banner.Node.AddComponent(new Image { Color = new Color(85, 10, 60, 235), CornerRadius = 59 * k, OutlineColor = new Color(255, 255, 255, 90), OutlineWidth = 3 });

        var badge = Element(banner.Node, "noticeBadge").Place(new Vector2(0, 0.5f), new Vector2(82 * k, 82 * k), new Vector2(20 * k, 0), new Vector2(0, 0.5f));
        badge.Node.AddComponent(new Image { Color = warm, Shape = ImageShape.Circle, RaycastTarget = false });
        var badgeText = Element(badge.Node, "noticeBadgeText").Stretch(0, 4 * k, 0, 0);
        controller.noticeBadgeText = badgeText.Node.AddComponent(new Label { Text = "", FontSize = 48 * k, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlign.Center, Wrap = false, BestFit = true, MinFontSize = 24 });

        // Kept clear on both sides: the badge ends at 20 + 82 = 102 and the text starts at 126;
        // the button takes 16 + 320 = 336 on the right and the text stops at 360, all times k.
        var text = Element(banner.Node, "noticeText").Stretch(126 * k, 0, 360 * k, 0);
        controller.noticeText = text.Node.AddComponent(new Label { Text = "", FontSize = 46 * k, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlign.Left, Wrap = false, BestFit = true, MinFontSize = 26 });

        // Makes both action buttons on the same spot with the same click, SendPendingNow; only the
        // node name and the caption differ.
        Button Action(string name, string caption)
        {
            var rt = Element(banner.Node, name).Place(new Vector2(1, 0.5f), new Vector2(320 * k, 86 * k), new Vector2(-16 * k, 0), new Vector2(1, 0.5f));
            var face = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = 43 * k });
            var button = rt.Node.AddComponent(new Button
            {
                TargetGraphic = face,
                Colors = new ColorBlock(Color.White, Color.FromHex("#FFF1DC"), Color.FromHex("#F6D9B0"), Color.White, new Color(255, 255, 255, 140)),
                PressedScale = 0.94f,
                HoverScale = 1.04f,
            });
            var label = Element(rt.Node, "Text").Stretch(12, 2 * k, 12, 0);
            label.Node.AddComponent(new Label { Text = caption, FontSize = 44 * k, Weight = FontWeight.Bold, Color = Plum, Alignment = TextAlign.Center, Wrap = false, BestFit = true, MinFontSize = 24 });
            button.OnClick += controller.SendPendingNow;
            return button;
        }
        controller.sendNowButton = Action("sendNowButton", ZindleStrings.sendNowButton);
        controller.tryAgainButton = Action("tryAgainButton", ZindleStrings.tryAgainButton);
        // It lies exactly over the send button, so the two must not show at once. Whoever shows
        // one has to hide the other.
        controller.tryAgainButton.Node.SetActive(false);
        // Hidden until there is something to say. The controller gets the node itself, so it can
        // switch the whole banner and not only its text.
        banner.Node.SetActive(false);
        controller.noticeBanner = banner.Node;
    }

    // ---- the day side bar ------------------------------------------------------------------

    private static void BuildSideBar(QuestionsSceneController controller, Node canvas, QuestionsLayout layout, Func<string, Sprite?> art)
    {
        // Above the legend and below the month arrows, so both stay in view beside it.
        const float width = 820, height = SideBarHeight;
        // Counted from the right edge with the pivot on the bar's right side: at +900 its left
        // edge is 80 beyond the canvas, so nothing of it shows. At -40 it stands 40 inside the
        // edge.
        var hidden = new Vector2(width + 80, SideBarBottom);
        var shown = new Vector2(-40, SideBarBottom);
        var bar = Element(canvas, "daySideBar").Place(new Vector2(1, 0), new Vector2(width, height), hidden, new Vector2(1, 0));
        // Sliced with a border of 70, so the corners keep their shape while the middle stretches
        // to the bar's size.
        bar.Node.AddComponent(new Image { Sprite = art("sidebar"), Type = ImageType.Sliced, Border = new Vector4(70, 70, 70, 70), Color = art("sidebar") == null ? Cream : Color.White, CornerRadius = 60 });
        // Gets the same two positions used to place the bar, which starts at the hidden one. If
        // they differed, the first opening would start with a jump.
        var slider = bar.Node.AddComponent(new PanelSlider { hiddenPosition = hidden, shownPosition = shown });
        var side = bar.Node.AddComponent<DaySideBarHandler>();

        // The date keeps clear of the close control: it ends well before the control's left edge.
        var dayLabel = Element(bar.Node, "dayLabel").Place(new Vector2(0, 1), new Vector2(width - 230, 100), new Vector2(50, -48), new Vector2(0, 1));
        side.dayLabel = dayLabel.Node.AddComponent(new Label { Text = "-", FontSize = 60, Weight = FontWeight.Bold, Color = Plum, Alignment = TextAlign.Center, Wrap = false, BestFit = true, MinFontSize = 36 });
        var hint = Element(bar.Node, "hint").Place(new Vector2(0.5f, 1), new Vector2(width - 120, 64), new Vector2(0, -150), new Vector2(0.5f, 1));
        hint.Node.AddComponent(new Label { Text = "Pick a question to play", FontSize = 42, Color = new Color(110, 80, 105), Alignment = TextAlign.Center, Wrap = false });

        var dismiss = ScreenUi.CloseButton(bar.Node, "dismissButton", Plum, 110);
        // The control's left edge is at 820 - 36 - 110 = 674, and the date's box ends at 50 + 590
        // = 640, so 34 stay free.
        dismiss.RectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-36, -44), new Vector2(1, 1));
        // Tab goes through the questions first and ends on the close control.
        dismiss.TabIndex = 1;
        side.dismissButton = dismiss;

        // The buttons are 218 apart and 190 high, which leaves 28 between them. Their names end in
        // the digit that the button shows on its plectrum.
        var slots = new DayQuestionHandler[3];
        for (int i = 0; i < 3; i++)
            slots[i] = BuildQuestionButton(bar.Node, "question" + (i + 1), "Question " + (i + 1), new Vector2(0, -236 - i * 218), width - 120, art);
        side.question1 = slots[0];
        side.question2 = slots[1];
        side.question3 = slots[2];

        var alert = Element(bar.Node, "alertObject").Place(new Vector2(0.5f, 0), new Vector2(width - 120, 190), new Vector2(0, 60), new Vector2(0.5f, 0));
        alert.Node.AddComponent(new Image { Color = Plum, CornerRadius = 40 });
        var alertText = Element(alert.Node, "alertText").Stretch(30, 10, 30, 10);
        side.alertText = alertText.Node.AddComponent(new Label { Text = "", FontSize = 42, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlign.Center });
        side.alertObject = alert.Node;

        // Open, the side bar holds the keyboard: it starts on the first question still to play, Up and
        // Down go between the questions, Esc presses the close control.
        var buttons = slots.Select(q => (Selectable)q.button!).ToList();
        bar.Node.AddComponent(new ArrowNavigation { Horizontal = false, Members = buttons });
        var scope = bar.Node.AddComponent(new FocusScope { Modal = true, CancelButton = side.dismissButton, InitialFocus = () => side.KeyboardStart() });
        // The bar is built off the screen but active, so a modal scope left on would take the
        // keyboard from the calendar at once. onOpen and onDismiss switch it together with the
        // slide.
        scope.Enabled = false;
        // Opening and closing are driven by the handler's events, so code that opens the bar need
        // not know of the slider or the focus scope.
        side.onOpen += () =>
        {
            scope.Enabled = true;
            slider.Show();
        };
        side.onDismiss += () =>
        {
            scope.Enabled = false;
            slider.Hide();
        };
        // The slider's own report decides when the handler looks at its buttons, which ties their
        // state to the bar's movement.
        slider.Moved += side.EnableSideBarButtons;
        controller.daySideBar = side;
    }

    /// <summary>
    /// Builds one row: plectrum with number on the left, caption in the middle, star on the right.
    /// It returns the handler that holds those parts, and the caller keeps it in the matching
    /// question slot.
    /// </summary>
    private static DayQuestionHandler BuildQuestionButton(Node parent, string name, string text, Vector2 at, float width, Func<string, Sprite?> art)
    {
        var rt = Element(parent, name).Place(new Vector2(0.5f, 1), new Vector2(width, 190), at, new Vector2(0.5f, 1));
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = 100, OutlineColor = new Color(230, 214, 226), OutlineWidth = 4 });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg,
            Colors = new ColorBlock(Color.White, Color.FromHex("#FBEFF7"), Color.FromHex("#F1DDEA"), Color.White, Color.FromHex("#F4F4F4")),
            PressedScale = 0.96f,
            HoverScale = 1.02f,
            FocusRingColor = ShellUi.Focus,
            FocusRingRadius = 100,
        });
        var plectrumRt = Element(rt.Node, "plectrum").Place(new Vector2(0, 0.5f), new Vector2(140, 154), new Vector2(40, 0), new Vector2(0, 0.5f));
        var plectrum = plectrumRt.Node.AddComponent(new Image { Sprite = art("plectrum"), Color = ZindleColors.QuinLightGrey(), RaycastTarget = false, CornerRadius = art("plectrum") == null ? 40 : 0 });
        var number = Element(plectrumRt.Node, "number").Stretch(0, 30, 0, 0);
        // Takes the last character of the node's name, so "question2" shows "2". Names passed in
        // must therefore end in the digit, and a tenth question would show "0".
        number.Node.AddComponent(new Label { Text = name[^1..], FontSize = 62, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlign.Center, Wrap = false });
        // Clear of the star on the right: a longer label shrinks rather than run under it.
        var labelRt = Element(rt.Node, "label").Stretch(205, 0, 185, 0);
        // The plectrum ends at 40 + 140 = 180 and the star begins 160 from the right, so insets of
        // 205 and 185 leave 25 on each side. In a row 700 wide the text gets 310.
        var label = labelRt.Node.AddComponent(new Label { Text = text, FontSize = 62, Weight = FontWeight.Bold, Color = ZindleColors.QuinLightGrey(), Alignment = TextAlign.Left, Wrap = false, BestFit = true, MinFontSize = 40 });
        var starRt = Element(rt.Node, "star").Place(new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(-40, 0), new Vector2(1, 0.5f));
        var star = starRt.Node.AddComponent(new Image { Sprite = art("star"), Color = ZindleColors.White(), RaycastTarget = false, CornerRadius = 60 });
        return rt.Node.AddComponent(new DayQuestionHandler { plectrum = plectrum, label = label, star = star, button = button });
    }

    // ---- the feedback panel ----------------------------------------------------------------

    private static void BuildFeedback(QuestionsSceneController controller, Node canvas, Func<string, Sprite?> art)
    {
        // Stays active and has no image of its own, so its Animator can run while the panel is
        // closed and taps still pass to the calendar. Only Panel and Blocker are switched.
        var root = Element(canvas, "feedbackView").Stretch();
        var blocker = Element(root.Node, "Blocker").Stretch();
        // Fills the canvas behind the panel: it darkens the page and catches taps meant for what
        // lies under it.
        blocker.Node.AddComponent(new Image { Color = new Color(30, 5, 25, 150) });
        blocker.Node.SetActive(false);
        var panel = Element(root.Node, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(1760, 1300), new Vector2(0, -20));
        // Matches the first scale key of the show clip, as the inactive state matches the hidden
        // clip, so the panel starts in the state the animation expects.
        panel.Node.LocalScale = new Vector2(0.3f, 0.3f);
        panel.Node.SetActive(false);
        panel.Node.AddComponent(new Image { Sprite = art("feedback-frame"), Type = ImageType.Sliced, Border = new Vector4(70, 70, 70, 70), Color = art("feedback-frame") == null ? Plum : Color.White, CornerRadius = 56 });
        var dayLabel = Element(panel.Node, "dayLabel").Place(new Vector2(0.5f, 1), new Vector2(1200, 110), new Vector2(0, -40), new Vector2(0.5f, 1));
        var label = dayLabel.Node.AddComponent(new Label { Text = "-", FontSize = 64, Weight = FontWeight.Bold, Color = Plum, Alignment = TextAlign.Center, Wrap = false });
        var closeButton = ScreenUi.CloseButton(panel.Node, "closeButton", Plum, 120);
        closeButton.RectTransform.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-40, -36), new Vector2(1, 1));
        // The area left for the web page, 1620 by 1070. Its top inset of 170 clears both the date,
        // which ends at 150, and the close control, which ends at 156.
        var web = Element(panel.Node, "webContentPanel").Stretch(70, 60, 70, 170);
        controller.webContentPanel = web;

        var animator = root.Node.AddComponent(new Animator { Controller = FeedbackAnimations });
        var feedback = root.Node.AddComponent(new FeedbackViewHandler { dayLabel = label, animator = animator, closeButton = closeButton });
        // The page is asked for on onAppear, not on Opened: the two events have separate jobs, and
        // focus and the side bar are dealt with on Opened.
        feedback.onAppear += controller.LoadWebView;
        feedback.onDismiss += () => controller.ShowWebView(false);
        // Open, the panel holds the keyboard; Esc presses its close control.
        var scope = root.Node.AddComponent(new FocusScope { Modal = true, CancelButton = closeButton });
        // Off until the panel opens; being modal, it would otherwise hold the keyboard behind a
        // hidden panel.
        scope.Enabled = false;
        // The page under it scrolls with the arrow and page keys.
        void Hold(bool open)
        {
            scope.Enabled = open;
            // The web view can still be null here, and then only the scope changes. Keys are given
            // back on closing, so the page does not go on taking the arrows from the calendar.
            if (controller.webView != null) controller.webView.TakesKeys = open;
        }
        feedback.Opened += () => Hold(true);
        feedback.onDismiss += () => Hold(false);
        // The page takes a moment to paint: until then the panel turns a spinner, never a blank card.
        var spinner = Element(web.Node, "pageSpinner").Stretch();
        // Asked again while the scene runs, not fixed at build time. The pattern is also true when
        // there is no web view yet, so the spinner covers the wait before the view exists as well
        // as the wait for it to show.
        spinner.Node.AddComponent(new Spinner { Color = Plum, Size = 140, ShowWhile = () => feedback.isOpen && controller.webView is not { IsVisible: true } });
        // A finished day's page replaces an open day's side bar.
        feedback.Opened += () =>
        {
            // Presses the bar's own close button, so it closes the same way as by hand. With no
            // side bar, or one that is not shown, the pattern fails and nothing happens.
            if (controller.daySideBar?.GetComponent<PanelSlider>() is { isShown: true }) controller.daySideBar.dismissButton?.InvokeClick();
        };
        controller.feedbackView = feedback;
    }

    /// <summary>
    /// The clips name the nodes "Panel" and "Blocker" and call two methods of FeedbackViewHandler;
    /// all of these must sit on or under the node that carries the Animator.
    /// </summary>
    private static readonly AnimatorController FeedbackAnimations = MakeFeedbackAnimations();

    private static AnimatorController MakeFeedbackAnimations()
    {
        var c = new AnimatorController();
        // Loops to keep both nodes inactive for as long as the panel is closed.
        var hidden = c.AddState("Hidden", new AnimationClip("FeedbackHidden", loop: true).Activate("Panel", (0f, false), (1f, false)).Activate("Blocker", (0f, false), (1f, false)));
        // Switches the nodes on at time zero, then grows the panel from 0.3 past full size to 1.
        // The appear event comes at 0.28, when the panel is almost at rest at 0.3.
        var showing = c.AddState("Showing", new AnimationClip("FeedbackShow")
            .Activate("Blocker", (0f, true), (0.3f, true))
            .Activate("Panel", (0f, true), (0.3f, true))
            .Scale("Panel", (0f, new Vector2(0.3f, 0.3f)), (0.22f, new Vector2(1.04f, 1.04f)), (0.3f, Vector2.One))
            .Event(0.28f, nameof(FeedbackViewHandler.OnAppearEvent)));
        var shownState = c.AddState("Shown", new AnimationClip("FeedbackShown", loop: true).Scale("Panel", (0f, Vector2.One), (1f, Vector2.One)).Activate("Blocker", (0f, true), (1f, true)));
        // The dismiss event at 0.23 comes just before both nodes go inactive at 0.24, so its
        // handlers run while the panel is still there.
        var hiding = c.AddState("Hiding", new AnimationClip("FeedbackHide")
            .Activate("Blocker", (0f, true), (0.24f, false))
            .Activate("Panel", (0f, true), (0.24f, false))
            .Scale("Panel", (0f, Vector2.One), (0.24f, new Vector2(0.3f, 0.3f)))
            .Event(0.23f, nameof(FeedbackViewHandler.OnDismissEvent)));
        c.DefaultState = hidden;
        c.AddTransition(hidden, showing).When(FeedbackViewHandler.ShowTrigger);
        // Showing and Hiding move on by themselves when their clip ends; Hidden and Shown wait for
        // a trigger.
        c.AddTransition(showing, shownState).AfterExitTime(1f);
        c.AddTransition(shownState, hiding).When(FeedbackViewHandler.HideTrigger);
        c.AddTransition(hiding, hidden).AfterExitTime(1f);
        // Lets the panel be opened again while it is still closing, without first passing through
        // Hidden.
        c.AddTransition(hiding, showing).When(FeedbackViewHandler.ShowTrigger);
        return c;
    }

    /// <summary>
    /// Makes a named child with a RectTransform and returns the rect, so placing it can be chained
    /// to the call. The names matter where clips look nodes up.
    /// </summary>
    private static RectTransform Element(Node parent, string name) => parent.AddChild(name).AddComponent<RectTransform>();
}
