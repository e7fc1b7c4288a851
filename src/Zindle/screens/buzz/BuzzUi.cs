using System.Numerics;
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The look the buzz screens share: a quiz-show studio in teal and neon pink, big room-readable
/// text, chunky pill buttons, the presenter, the corner controls that hide the exit, and the
/// panels that spring in and shrink away.
/// </summary>
public static class BuzzUi
{
    public static readonly Color Ink = ScreenUi.Plum;
    public static readonly Color Sun = ScreenUi.Sun;
    public static readonly Color DeepTeal = Color.FromHex("#0B6E7A");
    public static readonly Color Violet = ScreenUi.Violet;
    public static readonly Color Pink = Color.FromHex("#FF4F9A");
    public static readonly Color Card = new(255, 255, 255, 246);
    public static readonly Color Night = Color.FromHex("#061A2E");
    public static readonly Color[] Confetti =
    [
        new(255, 79, 154), new(255, 178, 63), new(111, 243, 255), new(255, 226, 122), new(138, 201, 38), new(255, 255, 255),
    ];

    /// <summary>The smallest text a room must read from across the floor, in canvas units.</summary>
    public const float RoomText = 64f;

    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";
    public const string ShowInstantTrigger = "ShowInstant";
    public const string BuzzedInBool = "BuzzedIn";

    public const string StageArt = "buzz/stage";
    public static readonly string[] HostFrames = ["buzz/host-waiting", "buzz/host-judging"];

    /// <summary>Every picture the buzz screens draw, so that a screen before them can prepare them.</summary>
    public static readonly string[] ArtNames =
    [
        StageArt, "buzz/player-backdrop", "buzz/buzzer", "buzz/buzzer-base", "buzz/glow", "buzz/chip", "buzz/chip-add", "buzz/reveal-covered", "buzz/reveal-shown",
        "buzz/curtain", "buzz/arrow-left", "buzz/arrow-right", "buzz/trash", "buzz/check", "buzz/cross", "buzz/more", .. HostFrames,
    ];

    public static void PreloadArt(ArtLibrary art)
    {
        foreach (var name in ArtNames) art.Get(name);
        art.GetFrames("buzz/host", HostFrames);
    }

    /// <summary>
    /// Fires a panel trigger and drops the others still waiting, so that a hide and a show in one
    /// frame end on the later one.
    /// </summary>
    public static void Fire(Animator? animator, string trigger)
    {
        if (animator == null) return;
        animator.ResetTrigger(ShowTrigger);
        animator.ResetTrigger(HideTrigger);
        animator.ResetTrigger(ShowInstantTrigger);
        animator.SetTrigger(trigger);
    }

    /// <summary>The screen's canvas: the whole 4:3 design always fits, a wider or taller window gets more room.</summary>
    public static Node Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = UiBuilder.Canvas(scene, name, sortingOrder);
        canvas.Expand = true;
        return canvas.Node;
    }

    /// <summary>A full-screen picture behind everything, or a plain colour without art.</summary>
    public static Image Backdrop(Node canvas, string art, Color fallback)
    {
        var rt = UiBuilder.Element(canvas, "Backdrop").Stretch();
        var sprite = ShellArt(canvas, art);
        return rt.Node.AddComponent(new Image { Sprite = sprite, Color = sprite == null ? fallback : Color.White, RaycastTarget = false });
    }

    public static Sprite? ShellArt(Node anyNode, string name) => anyNode.Scene.Host.Services.TryGet<ArtLibrary>()?.Get(name).Frame(0);

    public static Image Picture(Node parent, string name, string art, bool preserveAspect = true)
    {
        var rt = UiBuilder.Element(parent, name);
        var sprite = ShellArt(parent, art);
        return rt.Node.AddComponent(new Image { Sprite = sprite, PreserveAspect = preserveAspect, RaycastTarget = false, Color = sprite == null ? Color.Transparent : Color.White });
    }

    public static Label Label(Node parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center,
        FontWeight weight = FontWeight.Bold) => ScreenUi.Label(parent, name, text, size, color, align, weight);

    /// <summary>
    /// One line across its parent (less the side insets) that shrinks to fit, never below
    /// <paramref name="minSize"/>: titles, chips and stickers.
    /// </summary>
    public static Label LineLabel(Node parent, string name, string text, float size, Color color, float minSize = RoomText, float inset = 30)
    {
        var label = Label(parent, name, text, size, color);
        label.RectTransform.Stretch(inset, 0, inset, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = minSize;
        return label;
    }

    /// <summary>Room text: best fit, never below <see cref="RoomText"/>.</summary>
    public static Label RoomLabel(Node parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Label(parent, name, text, size, color, align);
        label.BestFit = true;
        label.MinFontSize = RoomText;
        return label;
    }

    /// <summary>A white card with a soft shadow; children added to the returned node draw on the card.</summary>
    public static RectTransform CardPanel(Node parent, string name, Vector2 size, Vector2 position, Vector2 anchor, float radius = 60)
    {
        var rt = UiBuilder.Element(parent, name);
        rt.Place(anchor, size, position, new Vector2(0.5f, 0.5f));
        var shadow = UiBuilder.Element(rt.Node, "Shadow").Stretch(-6, -24, 6, 24);
        shadow.Node.AddComponent(new Image { Color = new Color(0, 0, 0, 90), CornerRadius = radius, RaycastTarget = false });
        var face = UiBuilder.Element(rt.Node, "Face").Stretch();
        face.Node.AddComponent(new Image { Color = Card, CornerRadius = radius });
        return rt;
    }

    /// <summary>A chunky pill button with a darker rim below, its label the child "Text".</summary>
    public static Button Pill(Node parent, string name, string text, Color color, Color textColor, Vector2 size, float textSize = 64)
    {
        var rt = UiBuilder.Element(parent, name);
        rt.SizeDelta = size;
        float radius = size.Y / 2;
        var rim = UiBuilder.Element(rt.Node, "Rim").Stretch(0, -14, 0, 14);
        rim.Node.AddComponent(new Image { Color = Color.Lerp(color, Color.Black, 0.35f), CornerRadius = radius, RaycastTarget = false });
        var face = UiBuilder.Element(rt.Node, "Face").Stretch();
        var faceImage = face.Node.AddComponent(new Image { Color = Color.White, CornerRadius = radius, RaycastTarget = false });
        var gloss = UiBuilder.Element(face.Node, "Gloss");
        gloss.AnchorMin = new Vector2(0, 1);
        gloss.AnchorMax = new Vector2(1, 1);
        gloss.Pivot = new Vector2(0.5f, 1);
        gloss.OffsetMin = new Vector2(radius * 0.6f, -size.Y * 0.42f);
        gloss.OffsetMax = new Vector2(-radius * 0.6f, -size.Y * 0.08f);
        gloss.Node.AddComponent(new Image { Color = new Color(255, 255, 255, 50), CornerRadius = size.Y * 0.17f, RaycastTarget = false });
        // The clear root catches the pointer over the whole pill.
        rt.Node.AddComponent(new Image { Color = Color.Transparent });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = faceImage,
            Colors = ScreenUi.States(color, 0.55f, 235),
            PressedScale = 0.95f,
            HoverScale = 1.03f,
            FocusRingColor = Color.White,
            FocusRingWidth = 10,
            FocusRingRadius = radius,
        });
        var label = Label(rt.Node, "Text", text, textSize, textColor);
        label.RectTransform.Stretch(radius * 0.6f, 6, radius * 0.6f, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = textSize * 0.6f;
        return button;
    }

    /// <summary>A round button showing an icon from the art folder.</summary>
    public static Button RoundIcon(Node parent, string name, string art, Color color, float size)
    {
        var rt = UiBuilder.Element(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var rim = UiBuilder.Element(rt.Node, "Rim").Stretch(0, -10, 0, 10);
        rim.Node.AddComponent(new Image { Color = Color.Lerp(color, Color.Black, 0.35f), Shape = ImageShape.Circle, RaycastTarget = false });
        var face = UiBuilder.Element(rt.Node, "Face").Stretch();
        var bg = face.Node.AddComponent(new Image { Color = Color.White, Shape = ImageShape.Circle, RaycastTarget = false });
        rt.Node.AddComponent(new Image { Color = Color.Transparent, Shape = ImageShape.Circle });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg, Colors = ScreenUi.States(color, 0.55f, 235), PressedScale = 0.92f, HoverScale = 1.06f,
            FocusRingColor = Color.White, FocusRingWidth = 10, FocusRingRadius = size / 2,
        });
        var icon = Picture(rt.Node, "Icon", art);
        icon.RectTransform.Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        return button;
    }

    /// <summary>A panel holder whose content springs in on "Show", shrinks away on "Hide" and appears at once on "ShowInstant".</summary>
    public static (Animator Animator, Node Content) Panel(Node parent, string name) => PanelAnimations.Holder(parent, name);

    /// <summary>
    /// The corner controls: the dismiss control, always there, that shows or hides the exit button
    /// beside it. Returns (dismiss, exit).
    /// </summary>
    public static (Button Dismiss, Button Exit) CornerControls(Node canvas, string exitText = "EXIT")
    {
        var corner = UiBuilder.Element(canvas, "CornerControls");
        corner.Place(new Vector2(0, 1), new Vector2(640, 150), new Vector2(40, -36), new Vector2(0, 1));
        var dismiss = RoundIcon(corner.Node, "dismissButton", "buzz/more", Color.White, 130);
        dismiss.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(0, 0), new Vector2(0, 0.5f));
        var exit = Pill(corner.Node, "exitButton", exitText, Pink, Ink, new Vector2(300, 120), 60);
        exit.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, 120), new Vector2(160, 0), new Vector2(0, 0.5f));
        return (dismiss, exit);
    }

    /// <summary>The presenter standing on the stage, with a gentle idle sway; frame 0 waiting, frame 1 judging.</summary>
    public static FramedImage Presenter(Node parent, Vector2 anchor, Vector2 position, float height = 600)
    {
        var art = parent.Scene.Host.Services.TryGet<ArtLibrary>();
        var picture = art?.GetFrames("buzz/host", HostFrames);
        var holder = UiBuilder.Element(parent, "Presenter");
        holder.Place(anchor, new Vector2(height * 400f / 520f, height), position, new Vector2(0.5f, 0));
        var rt = UiBuilder.Element(holder.Node, "zindleFrameAnimator").Stretch();
        var image = rt.Node.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false, Color = picture == null ? Color.Transparent : Color.White });
        var sway = new AnimatorController();
        sway.DefaultState = sway.AddState("Idle", new AnimationClip("idle", loop: true)
            .Scale("zindleFrameAnimator", (0, Vector2.One), (1.1f, new Vector2(1.015f, 0.985f)), (2.2f, Vector2.One)));
        holder.Node.AddComponent(new Animator { Controller = sway });
        return rt.Node.AddComponent(new FramedImage { Picture = picture, Target = image });
    }

    /// <summary>
    /// The "BUZZED IN!" sticker: shown while the animator's bool is true, popping in and out.
    /// Returns the panel node with its animator.
    /// </summary>
    public static (Node Panel, Animator Animator) BuzzedInSticker(Node parent, Vector2 anchor, Vector2 position)
    {
        var rt = UiBuilder.Element(parent, "buzzedInPanel");
        rt.Place(anchor, new Vector2(620, 170), position, new Vector2(0.5f, 0.5f));
        var sticker = UiBuilder.Element(rt.Node, "Sticker").Stretch();
        sticker.Node.LocalRotation = -6;
        sticker.Node.AddComponent(new Image { Color = Pink, CornerRadius = 85, OutlineColor = Color.White, OutlineWidth = 10, RaycastTarget = false });
        LineLabel(sticker.Node, "Text", "BUZZED IN!", 80, Ink);
        var c = new AnimatorController();
        var hidden = c.AddState("Hidden", new AnimationClip("hidden").Activate("Sticker", (0, false)));
        var popIn = c.AddState("PopIn", new AnimationClip("pop-in").Activate("Sticker", (0, true))
            .Scale("Sticker", (0, new Vector2(0.2f)), (0.16f, new Vector2(1.15f)), (0.28f, Vector2.One)));
        var shown = c.AddState("Shown", new AnimationClip("shown").Activate("Sticker", (0, true)).Scale("Sticker", (0, Vector2.One)));
        var popOut = c.AddState("PopOut", new AnimationClip("pop-out").Activate("Sticker", (0, true), (0.15f, false))
            .Scale("Sticker", (0, Vector2.One), (0.15f, new Vector2(0.3f))));
        c.DefaultState = hidden;
        c.AddTransition(hidden, popIn).When(BuzzedInBool);
        c.AddTransition(popIn, shown);
        c.AddTransition(shown, popOut).WhenNot(BuzzedInBool);
        c.AddTransition(popOut, hidden);
        var animator = rt.Node.AddComponent(new Animator { Controller = c });
        return (rt.Node, animator);
    }

    /// <summary>Confetti over the whole screen, thrown by <see cref="ParticleEmitter.Play"/>.</summary>
    public static ParticleEmitter ConfettiCannon(Scene scene)
    {
        var node = scene.CreateNode("confettiEmitter");
        node.SortingOrder = 5;
        return ParticlePresets.ConfettiBurst(node.AddComponent<ParticleEmitter>(), Confetti, seconds: 0.9f);
    }

    /// <summary>A title across the top of the screen in big white letters over a dark band.</summary>
    public static Label Title(Node canvas, string text)
    {
        var band = UiBuilder.Element(canvas, "TitleBand");
        band.Place(new Vector2(0.5f, 1), new Vector2(980, 150), new Vector2(0, -40), new Vector2(0.5f, 1));
        band.Node.AddComponent(new Image { Color = new Color(6, 26, 46, 200), CornerRadius = 75, OutlineColor = Pink, OutlineWidth = 8, RaycastTarget = false });
        return LineLabel(band.Node, "titleText", text, 96, Color.White, inset: 60);
    }

    /// <summary>The get-ready card: a heading, the room text of how to play and the start button.</summary>
    public static (Label Text, Button Start) PrepCard(Node content, float x, string howToPlay)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var card = CardPanel(content, "PrepCard", new Vector2(1400, 860), new Vector2(x, -60), centre);
        var heading = Label(card.Node, "Heading", "GET READY!", 120, Pink);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1240, 150), new Vector2(0, -40), new Vector2(0.5f, 1));
        heading.Wrap = false;
        var text = RoomLabel(card.Node, "prepText", howToPlay, 68, Ink);
        text.RectTransform.Stretch(80, 260, 80, 200);
        text.LineSpacing = 1.25f;
        var start = Pill(card.Node, "startBuzzButton", "START!", Sun, Ink, new Vector2(560, 180), 88);
        start.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 180), new Vector2(0, 60), new Vector2(0.5f, 0));
        return (text, start);
    }

    /// <summary>The end card: the buzz bolt and the closing message, with room for a button along the bottom.</summary>
    public static (RectTransform Card, Label Text) EndCard(Node content, float x)
    {
        var card = CardPanel(content, "EndCard", new Vector2(1400, 960), new Vector2(x, -40), new Vector2(0.5f, 0.5f));
        var badge = UiBuilder.Element(card.Node, "Badge");
        badge.Place(new Vector2(0.5f, 1), new Vector2(230, 230), new Vector2(0, 115), new Vector2(0.5f, 1));
        badge.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = Sun, OutlineColor = Color.White, OutlineWidth = 12, RaycastTarget = false });
        var bolt = Picture(badge.Node, "Bolt", "profile/buzz");
        bolt.RectTransform.Stretch(36, 36, 36, 36);
        var text = RoomLabel(card.Node, "endOfSessionText", "", 76, Ink);
        text.RectTransform.Stretch(90, 280, 90, 140);
        return (card, text);
    }

    /// <summary>The board the question is read from: a white card with a neon rim and the question in room letters.</summary>
    public static (RectTransform Board, Label Question) QuestionBoard(Node parent, Vector2 size, Vector2 position, float textTop)
    {
        var board = CardPanel(parent, "QuestionBoard", size, position, new Vector2(0.5f, 0.5f), 70);
        var rim = UiBuilder.Element(board.Node, "Rim").Stretch(-4, -4, -4, -4);
        rim.Node.AddComponent(new Image { Color = Color.Transparent, CornerRadius = 74, OutlineColor = Pink, OutlineWidth = 12, RaycastTarget = false });
        var question = RoomLabel(board.Node, "questionText", "", 88, Ink);
        question.RectTransform.Stretch(70, 36, 70, textTop);
        return (board, question);
    }
}
