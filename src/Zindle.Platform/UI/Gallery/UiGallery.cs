/*
 * Builds a demonstration screen whose controls report what the user does in one shared status
 * line. Build makes the canvas, the art and the header, then three side-by-side columns, and hands
 * each column's node to the method that fills it. Buttons and inputs get the Say callback, which
 * writes the status text, while the scroll column only shows content. Controls come from UiBuilder
 * and are placed by hand, mostly through Top, so moving one means checking the distances of those
 * below it.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Platform.UI;

/// <summary>Every control of the toolkit on one screen, in the default theme, for a quick look and scripted checks.</summary>
public static class UiGallery
{
    public const int RowCount = 100;

    [SceneBuilder("UiGallery")]
    public static void Build(Scene s)
    {
        var theme = UiTheme.Default;
        var ui = new UiBuilder(theme);
        var canvas = UiBuilder.Canvas(s);
        var root = canvas.Node;
        // Made before the columns, because the input and scroll columns take their sprites from
        // it.
        var art = GalleryArt.Create(root);

        var background = UiBuilder.Element(root, "Background").Stretch();
        background.Node.AddComponent(new Image { Color = theme.Background });

        var title = ui.Label(root, "Title", "UI Gallery", 72, theme.OnSurface, TextAlign.Left, FontWeight.Bold);
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        title.RectTransform.OffsetMin = new Vector2(70, -150);
        title.RectTransform.OffsetMax = new Vector2(-70, -40);
        // Shares the title's band, 40 to 150 units below the top edge. The title is aligned left
        // and the status right, so they meet only if their texts grow long enough.
        var status = ui.Label(root, "statusText", "Ready", 40, theme.Muted, TextAlign.Right);
        status.RectTransform.AnchorMin = new Vector2(0, 1);
        status.RectTransform.AnchorMax = new Vector2(1, 1);
        status.RectTransform.Pivot = new Vector2(0.5f, 1);
        status.RectTransform.OffsetMin = new Vector2(70, -150);
        status.RectTransform.OffsetMax = new Vector2(-70, -40);
        // Captures the status label, so each message replaces the one before it. It is passed on
        // as a delegate and the column builders need no reference to the label.
        void Say(string text) => status.Text = text;

        // The numbers are fractions of the canvas width. Neighbours are 0.015 apart (0.3 to 0.315,
        // 0.595 to 0.61), so widening one column means moving the next.
        var left = Column(ui, root, "ButtonsPanel", 0.02f, 0.3f, "Buttons and choices");
        var middle = Column(ui, root, "InputsPanel", 0.315f, 0.595f, "Text and lists");
        var right = Column(ui, root, "ScrollPanel", 0.61f, 0.98f, "Scroll area");

        BuildButtons(ui, left, Say);
        BuildInputs(ui, middle, art, Say);
        BuildScroll(ui, right, art);
    }

    /// <summary>
    /// Makes a panel between two width fractions and returns its node as the parent for the
    /// column's controls. On a root 2000 units wide, 0.02 and 0.3 give a panel from 40 to 600.
    /// </summary>
    private static Node Column(UiBuilder ui, Node root, string name, float x0, float x1, string heading)
    {
        var panel = ui.Panel(root, name, ui.Theme.Surface, ui.Theme.CornerRadius * 1.5f);
        var rt = panel.RectTransform;
        rt.AnchorMin = new Vector2(x0, 0);
        rt.AnchorMax = new Vector2(x1, 1);
        rt.OffsetMin = new Vector2(0, 40);
        // Leaves 180 units free at the top, which clears the header band ending at 150.
        rt.OffsetMax = new Vector2(0, -180);
        var h = ui.Label(panel.Node, "Heading", heading, 48, ui.Theme.OnSurface, TextAlign.Left, FontWeight.Bold);
        // The heading takes 40 to 130 below the panel's top, so column content has to start lower
        // than that; the first controls sit at 150 or 160.
        Top(h.RectTransform, 40, 90, 40);
        return panel.Node;
    }

    /// <summary>Stretches across the parent's width with side margins, at a distance from its top.</summary>
    private static void Top(RectTransform rt, float fromTop, float height, float margin = 50)
    {
        // Both anchors lie on the parent's top edge, so vertical offsets are negative going down.
        // A call with 160 and 120 gives offsets of -280 and -160, and the next control can start
        // at 280 or lower.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(margin, -(fromTop + height));
        rt.OffsetMax = new Vector2(-margin, -fromTop);
    }

    private static void BuildButtons(UiBuilder ui, Node panel, Action<string> say)
    {
        var ok = ui.Button(panel, "okButton", "OK");
        Top(ok.RectTransform, 160, 120);
        ok.OnClick += () => say("Clicked OK");

        var secondary = ui.Button(panel, "secondaryButton", "Secondary", ui.Theme.Accent);
        Top(secondary.RectTransform, 300, 120);
        secondary.OnClick += () => say("Clicked Secondary");

        var disabled = ui.Button(panel, "disabledButton", "Disabled");
        Top(disabled.RectTransform, 440, 120);
        // No click handler is attached, since this button is there to show the disabled look.
        disabled.Interactable = false;

        var remember = ui.Toggle(panel, "rememberToggle", "Remember me");
        Top(remember.RectTransform, 590, 96);
        remember.OnValueChanged += v => say(v ? "Remember me on" : "Remember me off");
        var sound = ui.Toggle(panel, "soundToggle", "Sound effects", isOn: true);
        Top(sound.RectTransform, 690, 96);
        sound.OnValueChanged += v => say(v ? "Sound on" : "Sound off");

        var tabs = UiBuilder.Element(panel, "periodToggles");
        Top(tabs, 810, 96);
        // The group must exist before the loop, because each tab is handed to it on creation.
        var group = tabs.Node.AddComponent(new ToggleGroup());
        // Overrides the tabs' own width: the three share what is left after two gaps of 20. A row
        // 640 wide gives (640 - 40) / 3 = 200 each.
        tabs.Node.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ExpandChildWidth = true });
        string[] periods = ["Day", "Week", "Month"];
        for (int i = 0; i < periods.Length; i++)
        {
            // Only index 2, Month, starts on, which leaves the group with a single choice from the
            // start.
            var t = ui.TabToggle(tabs.Node, periods[i].ToLowerInvariant() + "Toggle", periods[i], group, isOn: i == 2);
            // Copied inside the loop because a for loop has one i for all handlers. Using
            // periods[i] in the handler would read index 3 after the loop and throw.
            string name = periods[i];
            // Reacts only to a tab turning on, so one that turns off does not put its own name in
            // the status.
            t.OnValueChanged += on => { if (on) say("Period: " + name); };
        }

        // This text has to match the slider's starting value of 0.5 by hand, as the builder sets
        // that value without notifying and the handler below is attached later.
        var volumeLabel = ui.Label(panel, "volumeText", "Volume 50%", 40, ui.Theme.OnSurface);
        Top(volumeLabel.RectTransform, 940, 60);
        var slider = ui.Slider(panel, "volumeSlider", 0.5f);
        Top(slider.RectTransform, 1000, 80);
        slider.OnValueChanged += v => volumeLabel.Text = $"Volume {MathF.Round(v * 100)}%";

        // A group that can be switched off as a whole: faded and not reacting.
        var groupPanel = ui.Panel(panel, "groupPanel", ui.Theme.Field, ui.Theme.CornerRadius);
        Top(groupPanel.RectTransform, 1110, 170);
        var canvasGroup = groupPanel.Node.AddComponent<CanvasGroup>();
        // Anchored to the right half of the group panel, leaving the left half for the toggle.
        // With a centred pivot and a panel 600 wide, it is 300 - 40 = 260 wide and runs from 300
        // to 560.
        var inside = ui.Button(groupPanel.Node, "groupButton", "In a group", ui.Theme.Primary);
        inside.RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        inside.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        inside.RectTransform.SizeDelta = new Vector2(-40, 110);
        inside.RectTransform.AnchoredPosition = new Vector2(-20, 0);
        inside.OnClick += () => say("Clicked In a group");
        // The toggle is a child of the column, not of the group panel it appears in. Inside the
        // panel it would fall under the CanvasGroup it controls, and switching the group off would
        // also block the way to switch it on again.
        var enable = ui.Toggle(groupPanel.Node.Parent!, "groupToggle", "Enabled", isOn: true);
        enable.RectTransform.AnchorMin = new Vector2(0, 1);
        enable.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        enable.RectTransform.Pivot = new Vector2(0, 1);
        // Measured from the column's top: 1155 to 1235 is centred in the group panel's 1110 to
        // 1280. Moving that panel means changing these two offsets as well.
        enable.RectTransform.OffsetMin = new Vector2(80, -1235);
        enable.RectTransform.OffsetMax = new Vector2(0, -1155);
        enable.OnValueChanged += v =>
        {
            canvasGroup.Interactable = v;
            canvasGroup.Alpha = v ? 1f : 0.45f;
        };
    }

    private static void BuildInputs(UiBuilder ui, Node panel, GalleryArt art, Action<string> say)
    {
        var form = panel.AddComponent(new Form());
        var user = ui.InputField(panel, "usernameInput", "Username", ContentType.EmailAddress);
        Top(user.RectTransform, 160, 120);
        user.CharacterLimit = 60;
        var password = ui.InputField(panel, "passwordInput", "Password", ContentType.Password);
        Top(password.RectTransform, 300, 120);
        var signIn = ui.Button(panel, "signInButton", "Sign in");
        Top(signIn.RectTransform, 440, 120);
        // Ties the form to the same button that reports the sign-in, so the message is produced in
        // one place.
        form.SubmitButton = signIn;
        // The field is read when the click happens, not while the screen is built. An empty name
        // gives the prompt instead of a greeting.
        signIn.OnClick += () => say(user.Text.Length == 0 ? "Please enter a username" : "Signed in as " + user.Text);
        user.OnEndEdit += t => say("Username: " + t);

        var notes = ui.InputField(panel, "notesInput", "Notes (several lines)", multiLine: true);
        Top(notes.RectTransform, 580, 230);

        var dropdown = ui.Dropdown(panel, "regionsDropdown",
            ["North", "North East", "East", "South East", "South", "South West", "West", "North West", "Islands", "Highlands", "Lowlands", "Capital"], 0);
        Top(dropdown.RectTransform, 840, 120);
        // The handler receives an index, which is looked up in the control's own options to get
        // the region name.
        dropdown.OnValueChanged += i => say("Region: " + dropdown.Options[i].Text);

        // Nine-slice frame with a best-fit label and a picture that keeps its shape.
        var frameRt = UiBuilder.Element(panel, "framedPanel");
        Top(frameRt, 990, 280);
        frameRt.Node.AddComponent(new Image { Sprite = art.Frame, Type = ImageType.Sliced, Border = new Vector4(20, 20, 20, 20) });
        var picture = UiBuilder.Element(frameRt.Node, "picture");
        picture.AnchorMin = new Vector2(0, 0);
        picture.AnchorMax = new Vector2(0, 1);
        picture.Pivot = new Vector2(0, 0.5f);
        // Both x offsets are 30, so the picture starts with no width and the fitter supplies it.
        // The height is 280 - 60 = 220, and ratio 1 makes the width 220 too, so the picture ends
        // at 250 and the label can start at 280.
        picture.OffsetMin = new Vector2(30, 30);
        picture.OffsetMax = new Vector2(30, -30);
        picture.Node.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.HeightControlsWidth, AspectRatio = 1 });
        picture.Node.AddComponent(new Image { Sprite = art.Avatar, PreserveAspect = true });
        var fit = ui.Label(frameRt.Node, "bestFitText",
            "A long label that shrinks to fit its box, wrapping over several lines without spilling out.", 48, ui.Theme.OnSurface);
        fit.RectTransform.Stretch(280, 30, 40, 30);
        // Lets the text shrink from 48, but not below 20, to fit the space beside the picture.
        fit.BestFit = true;
        fit.MinFontSize = 20;
    }

    private static void BuildScroll(UiBuilder ui, Node panel, GalleryArt art)
    {
        var liveRt = UiBuilder.Element(panel, "liveImage");
        Top(liveRt, 150, 200);
        var raw = liveRt.Node.AddComponent(new RawImage());
        // Target is set in the initialiser, before the component is added, because LiveTexture
        // reads it only once, in Awake.
        liveRt.Node.AddComponent(new LiveTexture { Target = raw });
        var liveLabel = ui.Label(liveRt.Node, "liveText", "Live texture", 36, Color.White, TextAlign.Center, FontWeight.Bold);
        liveLabel.RectTransform.Stretch();

        // The right padding of 28 keeps rows clear of the scroll indicator, which takes the strip
        // from 8 to 18 units inside the right edge.
        var scroll = ui.ScrollView(panel, "leaderboardScroll", spacing: 8, padding: new Padding(16, 28, 8, 8), background: ui.Theme.Field);
        var srt = scroll.Node.GetComponent<RectTransform>()!;
        srt.AnchorMin = Vector2.Zero;
        srt.AnchorMax = Vector2.One;
        srt.OffsetMin = new Vector2(40, 40);
        // The list starts 380 below the column's top, 30 under the live picture, which ends at
        // 350. These offsets replace the builder's default 800 x 900 size.
        srt.OffsetMax = new Vector2(-40, -380);
        // Rows must go under Content, whose vertical layout stacks them and grows with them;
        // children of the scroll node itself would be neither stacked nor scrolled.
        var content = scroll.Content!.Node;
        string[] names = ["Alex", "Sam", "Jo", "Chris", "Pat", "Robin", "Kim", "Lee", "Max", "Charlie"];
        string[] stores = ["Leeds", "York", "Bath", "Derby", "Hull"];
        for (int i = 0; i < RowCount; i++)
        {
            var row = ui.Panel(content, "Row" + (i + 1), i % 2 == 0 ? ui.Theme.Surface : Color.Lerp(ui.Theme.Surface, ui.Theme.Primary, 0.04f), 18);
            // Only the height matters here, because the layout group sets the width. A hundred
            // rows of 130 with 99 gaps of 8 and 16 of padding make the content 13808 high.
            row.RectTransform.SizeDelta = new Vector2(0, 130);
            var avatar = UiBuilder.Element(row.Node, "avatarImage");
            // Spans 80 to 170 from the left, between the position cell, which ends at 75, and the
            // name, which starts at 190.
            avatar.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(80, 0), new Vector2(0, 0.5f));
            avatar.Node.AddComponent(new Image { Sprite = art.Avatar, PreserveAspect = true });
            // Fixed columns from both edges; the name takes what is left between them.
            Cell(ui, row.Node, "positionText", (i + 1).ToString(), 0, 10, 0, 75, TextAlign.Center, FontWeight.Bold);
            // Names repeat after 10 rows and initials after 26, so a pair comes back only after
            // 130 rows: row 1 is "Alex A." and row 11 is "Alex K.".
            Cell(ui, row.Node, "displayName", names[i % names.Length] + " " + (char)('A' + i % 26) + ".", 0, 190, 1, -290, TextAlign.Left, FontWeight.Bold);
            Cell(ui, row.Node, "storeName", stores[i % stores.Length], 1, -285, 1, -165, TextAlign.Left, FontWeight.Regular);
            // Falls by 87 a row, from 10000 to 1387 at row 100. A RowCount above 115 would bring
            // negative points.
            Cell(ui, row.Node, "xpPoints", (10000 - i * 87) + " XP", 1, -165, 1, -30, TextAlign.Right, FontWeight.Regular);
        }
    }

    /// <summary>
    /// Each side of the cell has its own anchor, 0 for the row's left edge and 1 for its right,
    /// plus an offset from it. The name uses 0, 190 and 1, -290, so in a row 800 wide it runs from
    /// 190 to 510 and takes up any change in width.
    /// </summary>
    private static void Cell(UiBuilder ui, Node row, string name, string text, float anchor0, float x0, float anchor1, float x1, TextAlign align, FontWeight weight)
    {
        var l = ui.Label(row, name, text, 34, ui.Theme.OnSurface, align, weight);
        // Text stays on one line and shrinks from 34 to no less than 22, so a long name does not
        // wrap within the row.
        l.Wrap = false;
        l.BestFit = true;
        l.MinFontSize = 22;
        l.RectTransform.AnchorMin = new Vector2(anchor0, 0);
        l.RectTransform.AnchorMax = new Vector2(anchor1, 1);
        l.RectTransform.OffsetMin = new Vector2(x0, 0);
        l.RectTransform.OffsetMax = new Vector2(x1, 0);
    }
}
