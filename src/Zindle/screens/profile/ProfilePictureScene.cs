/*
 * Builds the photo screen's node tree in code and wires it to its controller. Build first creates
 * the controller and the camera display as plain objects, so that it and its helpers can store the
 * parts they make in their fields; both join the scene at the end, already filled in. Clicks go
 * straight to the controller's methods, and the controller shows, hides and animates the parts
 * from then on. Positions count upwards in y, so a negative offset moves a part down from a top
 * anchor.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Account;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Profile;

/// <summary>
/// The portrait photo screen, drawn in a portrait column in the middle of the window: the camera
/// frame with the round avatar marked on it, the shutter, the camera switch, the picture-file
/// button, the countdown toggle, and the use and retake buttons that appear over a taken photo.
/// </summary>
public static class ProfilePictureScene
{
    /// <summary>The column's size in canvas units: a phone held upright.</summary>
    public static readonly Vector2 ColumnSize = new(1536, 2048);

    private static readonly Color Backdrop = Color.FromHex("#1E1428");
    private static readonly Color ColumnColor = ScreenUi.Plum;
    private static readonly Color FrameColor = Color.FromHex("#140D1F");

    /// <summary>
    /// The order of the steps matters. Controls reads the frame's anchors, so the frame must be
    /// laid out before it. It also fills takePhotoButton and acceptUIanimator, which the focus
    /// scopes further down read while they are being built.
    /// </summary>
    [SceneBuilder(SceneNames.ProfilePicture)]
    public static void Build(Scene s)
    {
        s.CreateNode("Loader").AddComponent<Loader>();
        var camera = s.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.Background = Backdrop;

        var canvasNode = s.CreateNode("Canvas");
        canvasNode.AddComponent<RectTransform>();
        // The whole column always fits; the window's spare width or height is backdrop.
        canvasNode.AddComponent(new Canvas { ReferenceResolution = ColumnSize, Expand = true });

        // In a window of 1920 by 1080 the height decides the scale: 1080 / 2048 makes the column
        // 810 pixels wide and leaves 555 of backdrop on each side.
        var column = ShellUi.Element(canvasNode, "Column");
        column.Place(new Vector2(0.5f, 0.5f), ColumnSize);
        column.Node.AddComponent(new Image { Color = ColumnColor, RaycastTarget = false });

        var c = new ProfilePictureSceneController();
        var display = new CameraDisplay();

        // The frame and the live picture in it.
        var frame = ShellUi.Element(column.Node, "imageParent");
        CameraDisplay.LayOutFrame(frame, ColumnSize);
        frame.Node.AddComponent(new Image { Color = FrameColor, RaycastTarget = false });
        // The picture envelops the frame, so it sticks out in one direction whenever the two
        // shapes differ. This mask cuts the surplus off; without it the picture would spill over
        // the column.
        frame.Node.AddComponent<RectMask2D>();
        display.imageParent = frame;
        var image = ShellUi.Element(frame.Node, "image");
        image.Stretch();
        display.image = image.Node.AddComponent(new RawImage { RaycastTarget = false });
        display.imageFitter = image.Node.AddComponent(new AspectRatioFitter { AspectMode = AspectMode.EnvelopeParent, AspectRatio = 16f / 9 });

        // Over the frame, not in it: the mirror of a user-facing camera must not move these.
        var over = ShellUi.Element(column.Node, "frameOverlay");
        // The same layout call with the same column size keeps this rectangle equal to the
        // frame's, so the avatar mark and the flash lie exactly over the picture. A change to one
        // layout must be made to the other.
        CameraDisplay.LayOutFrame(over, ColumnSize);
        var mask = ShellUi.Picture(over.Node, "avatarPreview", "profile/photo-mask", preserveAspect: false);
        mask.RectTransform.Stretch();
        var placeholder = ShellUi.Picture(over.Node, "defaultImageObj", "profile/avatar-placeholder");
        placeholder.RectTransform.Stretch(200, 200, 200, 200);
        // Hidden until the controller has checked for a camera; from then on it comes and goes
        // together with the no-camera panel.
        placeholder.Node.SetActive(false);
        c.defaultImageObj = placeholder.Node;
        c.noCameraFoundPanelObj = NoCameraPanel(over.Node, c);

        var flash = ShellUi.Element(over.Node, "flashImage");
        flash.Stretch();
        // Starts fully transparent; the controller sets its alpha to fade the flash out. It covers
        // the whole frame, so as a raycast target it could take clicks meant for what lies
        // beneath.
        c.flashImage = flash.Node.AddComponent(new Image { Color = new Color(255, 255, 255, 0), RaycastTarget = false });

        // The number on a dark disc, readable over any picture.
        var disc = ShellUi.Element(over.Node, "countdownDisc");
        // The controller reaches this disc as the parent of countdownText, and hides, shows and
        // scales the two as one, so the label must stay its direct child. Alpha 170 of 255 lets
        // about a third of the picture through.
        disc.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 440));
        disc.Node.AddComponent(new Image { Color = new Color(20, 13, 31, 170), Shape = ImageShape.Circle, RaycastTarget = false });
        c.countdownText = ShellUi.Label(disc.Node, "countdownText", "3", 330, Color.White, TextAlign.Center, FontWeight.Bold);
        c.countdownText.RectTransform.Stretch();

        var close = ShellUi.CloseButton(over.Node, "closeButton", ShellUi.Berry, 130);
        // Anchor and pivot are both the top left corner, so the button sits 30 units in from the
        // left and top edges of the frame.
        close.RectTransform.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(30, -30), new Vector2(0, 1));
        close.OnClick += c.ButtonCloseWasPressed;
        c.closeButton = close;

        Controls(column.Node, frame, c);

        // The alert of the screen, low over the controls.
        var alertRt = ShellUi.Element(column.Node, "alertPanel");
        alertRt.Stretch();
        var alert = alertRt.Node.AddComponent<AlertPanel>();
        var card = ShellUi.Panel(alertRt.Node, "alertObject", new Color(255, 255, 255, 245), 40);
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1300, 150), new Vector2(0, 60), new Vector2(0.5f, 0));
        // The card can lie over buttons while a message shows, so it must let clicks through to
        // them.
        card.RaycastTarget = false;
        var alertText = ShellUi.Label(card.Node, "Text", "", 46, ShellUi.Ink, TextAlign.Center, FontWeight.Bold);
        alertText.RectTransform.Stretch(40, 10, 40, 10);
        card.Node.SetActive(false);
        alert.alertObject = card.Node;
        c.alertPanel = alert;

        // The keyboard: the shutter first, Use over a taken photo, the file button when there is no camera.
        canvasNode.AddComponent(new FocusScope { InitialFocus = () => c.takePhotoButton, DefaultButton = c.takePhotoButton });
        // This scope sits on the animated content rather than on its holder. The content is looked
        // up by name, so it must keep the name that PanelAnimations gives it.
        c.acceptUIanimator!.Node.Find(PanelAnimations.ContentName)!.AddComponent(new FocusScope { InitialFocus = () => c.useButton, DefaultButton = c.useButton });
        // The focus is chosen by a function because the controller hides the file button only when
        // it starts, after this scope is built. Without a chooser program the focus goes to the
        // close button instead.
        c.noCameraFoundPanelObj.AddComponent(new FocusScope
        {
            InitialFocus = () => c.choosePictureButtonNoCamera is { Node.ActiveSelf: true } choose ? choose : c.closeButton,
        });

        var loaderNode = s.CreateNode("WebGLImageLoader");
        c.imageLoader = loaderNode.AddComponent<WebGLImageLoader>();

        // The controller looks the display up in the scene when it starts, so the display needs a
        // node there and cannot live in the controller alone.
        s.CreateNode("CameraDisplay").AddComponent(display);
        s.CreateNode("ProfilePictureSceneController").AddComponent(c);
    }

    // Below the frame: the shutter in the middle, the file button to its left, the switch to its right.
    private static void Controls(Node column, RectTransform frame, ProfilePictureSceneController c)
    {
        // The bar spans the column's full width, from its bottom edge up to the frame's lower
        // anchor, so it follows the frame if that layout changes. A lower anchor of 0.25, for
        // example, would make it 512 units high.
        var bar = ShellUi.Element(column, "controls");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, frame.AnchorMin.Y);
        bar.OffsetMin = bar.OffsetMax = Vector2.Zero;

        var shutterRt = ShellUi.Element(bar.Node, "takePhotoButtonObj");
        shutterRt.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -70), new Vector2(0.5f, 1));
        var shutterArt = shutterRt.Node.AddComponent(new Image { Sprite = ShellUi.Art(column, "profile/shutter"), PreserveAspect = true });
        // The focus ring's radius is half the button's 300 units, which makes the ring a circle
        // around the round shutter.
        c.takePhotoButton = shutterRt.Node.AddComponent(new Button
        {
            TargetGraphic = shutterArt, Colors = ShellUi.States(Color.White), PressedScale = 0.9f, HoverScale = 1.05f,
            FocusRingColor = ShellUi.Focus, FocusRingRadius = 150,
        });
        c.takePhotoButton.OnClick += c.ButtonCameraWasPressed;
        c.takePhotoButtonObj = shutterRt.Node;

        var switchButton = ShellUi.IconButton(bar.Node, "switchCamButtonObj", "profile/switch-camera", ShellUi.Violet, 190);
        switchButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(190, 190), new Vector2(400, -125), new Vector2(0.5f, 1));
        switchButton.OnClick += c.ButtonSwitchWasPressed;
        c.switchCamButton = switchButton;
        // The node is kept beside the button because the controller uses them apart: the node is
        // hidden when there is nothing to switch to, the button only disabled while a photo is on
        // show.
        c.switchCamButtonObj = switchButton.Node;

        var choose = ShellUi.Button(bar.Node, "choosePictureButton", "Choose a picture", ShellUi.Mint, 120);
        choose.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 120), new Vector2(-480, -160), new Vector2(0.5f, 1));
        choose.OnClick += c.ButtonChoosePictureWasPressed;
        c.choosePictureButton = choose;

        c.countdownToggle = CountdownToggle(bar.Node);

        var hint = ShellUi.Label(bar.Node, "keysHint",
            "Space takes the photo · Enter uses it · Backspace retakes · Esc closes\nor drop a picture file on the window", 38,
            new Color(237, 230, 247), TextAlign.Center);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1400, 130), new Vector2(0, 40), new Vector2(0.5f, 0));

        // Use and retake, sprung in over the shutter row once a photo is taken.
        var (animator, content) = PanelAnimations.Holder(bar.Node, "acceptUI");
        // The controller drives this animator with the triggers Show and Hide. The holder is made
        // last in the bar so that its content comes over the shutter row.
        c.acceptUIanimator = animator;
        // In the column's own colour and at its full width, this shade reaches from 20 to 440
        // units below the bar's top and so hides the whole shutter row, which ends at 370.
        var shade = ShellUi.Panel(content, "acceptBackground", ColumnColor, 0);
        shade.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1536, 420), new Vector2(0, -20), new Vector2(0.5f, 1));
        var use = ShellUi.Button(content, "useButton", "Use photo", ShellUi.Mint, 150);
        use.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 150), new Vector2(300, -140), new Vector2(0.5f, 1));
        use.OnClick += c.ButtonUseWasPressed;
        c.useButton = use;
        var retake = ShellUi.Button(content, "retakeButton", "Retake", ShellUi.Violet, 150);
        // Retake ends 70 units left of the middle (-300 + 460 / 2) and Use begins 20 units right
        // of it (300 - 560 / 2), which leaves a gap of 90 between them.
        retake.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 150), new Vector2(-300, -140), new Vector2(0.5f, 1));
        retake.OnClick += c.ButtonRetakeWasPressed;
        c.retakeButton = retake;
    }

    /// <summary>
    /// Makes the timer switch, which the controller only reads at the moment the shutter is
    /// pressed; nothing listens for its changes here.
    /// </summary>
    private static Toggle CountdownToggle(Node parent)
    {
        var row = ShellUi.Element(parent, "countdownToggle");
        row.Place(new Vector2(0.5f, 1), new Vector2(520, 96), new Vector2(0, -420), new Vector2(0.5f, 1));
        // The clear image gives the whole row a surface to click, so the label works as well as
        // the box.
        row.Node.AddComponent(new Image { Color = Color.Transparent });
        var box = ShellUi.Panel(row.Node, "Background", Color.White, 18);
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(76, 76), Vector2.Zero, new Vector2(0, 0.5f));
        var mark = ShellUi.Panel(box.Node, "Checkmark", ShellUi.Sun, 18);
        mark.RectTransform.Stretch();
        // The tick is a child of the mark, so it appears and vanishes with the graphic that the
        // toggle controls.
        var tick = ShellUi.Element(mark.Node, "Tick");
        tick.Stretch(14, 14, 14, 14);
        tick.Node.AddComponent(new Image { Shape = ImageShape.Check, Color = ShellUi.Ink });
        var toggle = row.Node.AddComponent(new Toggle { TargetGraphic = box, Graphic = mark, FocusRingColor = ShellUi.Focus });
        toggle.SetIsOnWithoutNotify(false);
        var label = ShellUi.Label(row.Node, "Label", "3-2-1 timer", 48, Color.White, TextAlign.Left, FontWeight.Bold);
        // The label starts 24 units after the 76-unit box and ends at 100 + 420 = 520, the row's
        // full width.
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(420, 90), new Vector2(100, 0), new Vector2(0, 0.5f));
        label.Wrap = false;
        return toggle;
    }

    /// <summary>
    /// Makes the panel that stands in for the live picture. The icon fills 50 to 280 from the left,
    /// and the texts start at 310 and end at 1050, inside the panel's 1080.
    /// </summary>
    private static Node NoCameraPanel(Node parent, ProfilePictureSceneController c)
    {
        var panel = ShellUi.Panel(parent, "noCameraFoundPanelObj", new Color(255, 255, 255, 245), 48);
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1080, 420), new Vector2(0, 40), new Vector2(0.5f, 0));
        var icon = ShellUi.Picture(panel.Node, "Icon", "profile/no-camera");
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(230, 230), new Vector2(50, 0), new Vector2(0, 0.5f));
        var title = ShellUi.Label(panel.Node, "Title", ProfilePictureSceneController.Constants.noCamera, 60, ShellUi.Ink, TextAlign.Left, FontWeight.Bold);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(740, 90), new Vector2(310, -40), new Vector2(0, 1));
        var text = ShellUi.Label(panel.Node, "Text", "Drop a picture file on the window, or choose one.", 42, ShellUi.Muted);
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(740, 120), new Vector2(310, -130), new Vector2(0, 1));
        // A second file button with the same handler as the one in the bar. The controller hides
        // both when no chooser program is installed, so the panel must still read well without it.
        var choose = ShellUi.Button(panel.Node, "choosePictureButtonNoCamera", "Choose a picture", ShellUi.Mint, 110);
        choose.RectTransform.Place(new Vector2(0, 0), new Vector2(460, 110), new Vector2(310, 40), new Vector2(0, 0));
        choose.OnClick += c.ButtonChoosePictureWasPressed;
        c.choosePictureButtonNoCamera = choose;
        // Starts hidden, so the panel does not flash up before the controller has looked for a
        // camera.
        panel.Node.SetActive(false);
        return panel.Node;
    }
}
