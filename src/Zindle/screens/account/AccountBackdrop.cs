using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>What every account screen shares: the illustrated backdrop, the logo and wordmark, the mascot.</summary>
public static class AccountBackdrop
{
    public const string BackgroundArt = "account/background";
    public const string MascotOpenArt = "account/mascot-open";
    public const string MascotClosedArt = "account/mascot-closed";
    public const string BadgeArt = "account/badge";
    public const string UpdateArt = "account/update";

    /// <summary>The camera, the canvas and its backdrop; returns the canvas.</summary>
    public static Canvas Build(Scene scene)
    {
        // Any account screen can be the first (--scene), so each brings the app state object if none exists.
        scene.CreateNode("Loader").AddComponent<Zindle.Core.Loader>();
        var canvas = Landscape(scene);
        var art = scene.Host.Services.TryGet<ArtLibrary>();

        var logo = AccountUi.Element(canvas.Node, "Logo");
        logo.Place(new Vector2(0, 1), new Vector2(760, 170), new Vector2(70, -60), new Vector2(0, 1));
        var badge = AccountUi.Element(logo.Node, "Badge");
        badge.Place(new Vector2(0, 0.5f), new Vector2(160, 160), Vector2.Zero, new Vector2(0, 0.5f));
        badge.Node.AddComponent(new Image { Sprite = art?.Get(BadgeArt).Frames[0], PreserveAspect = true, RaycastTarget = false });
        var word = AccountUi.Label(logo.Node, "Wordmark", "Zindle", 112, Color.White, TextAlign.Left, FontWeight.Bold);
        word.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(560, 150), new Vector2(190, 14), new Vector2(0, 0.5f));
        word.Wrap = false;
        var tagline = AccountUi.Label(logo.Node, "Tagline", "Quiz time with your team", 40, new Color(255, 255, 255, 210));
        tagline.RectTransform.Place(new Vector2(0, 0), new Vector2(600, 60), new Vector2(194, -28), new Vector2(0, 0));
        tagline.Wrap = false;
        return canvas;
    }

    /// <summary>The camera and the canvas with the evening landscape alone; returns the canvas.</summary>
    public static Canvas Landscape(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.Background = Color.FromHex("#3B1F6E");
        var canvas = AccountUi.Canvas(scene);
        var art = scene.Host.Services.TryGet<ArtLibrary>();
        var background = AccountUi.Element(canvas.Node, "Background");
        // The art is as wide as a 16:9 screen at the canvas height; narrower windows crop its sides.
        background.Place(new Vector2(0.5f, 0.5f), new Vector2(2732, 1536));
        background.Node.AddComponent(new Image { Sprite = art?.Get(BackgroundArt).Frames[0], Color = Color.White, RaycastTarget = false });
        return canvas;
    }

    /// <summary>
    /// The mascot's side of the screen (mascot, bubble and alerts go in it): the whole canvas, shrunk
    /// towards the left edge when the window is too narrow for it beside its card.
    /// </summary>
    public static SideFit Side(Node canvas)
    {
        var side = AccountUi.Element(canvas, "MascotSide");
        side.Stretch();
        side.Pivot = new Vector2(0, 0.46f);
        return side.Node.AddComponent(new SideFit());
    }

    /// <summary>The mascot with its idle loop, named <c>zindleAnimator</c> as the screens know it.</summary>
    public static MascotAnimator Mascot(Node parent, Vector2 anchor, float height, Vector2 offset = default)
    {
        var art = parent.Scene.Host.Services.TryGet<ArtLibrary>();
        var rt = AccountUi.Element(parent, "zindleAnimator");
        rt.Place(anchor, new Vector2(height * 690f / 710f, height), offset);
        var open = art?.Get(MascotOpenArt).Frames[0];
        var body = rt.Node.AddComponent(new Image { Sprite = open, PreserveAspect = true, RaycastTarget = false });
        return rt.Node.AddComponent(new MascotAnimator { body = body, eyesOpen = open, eyesClosed = art?.Get(MascotClosedArt).Frames[0] });
    }

    /// <summary>A speech bubble beside the mascot.</summary>
    public static Label Bubble(Node parent, string text, Vector2 anchor, Vector2 offset, float width = 720)
    {
        var bubble = AccountUi.Panel(parent, "SpeechBubble", new Color(255, 255, 255, 235), 60);
        bubble.RectTransform.Place(anchor, new Vector2(width, 150), offset);
        bubble.RaycastTarget = false;
        var label = AccountUi.Label(bubble.Node, "Text", text, 50, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(30, 10, 30, 10);
        // One line that shrinks to fit, so a longer line never crowds the bubble's edges.
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 30;
        return label;
    }

    /// <summary>The alert toast at the top of the screen: hidden, its text in the child "Text".</summary>
    public static Node Alert(Node canvas, string name = "alertObject")
    {
        var panel = AccountUi.Panel(canvas, name, Color.FromHex("#2B1D3D") with { A = 240 }, 48);
        // Where the mascot's speech bubble is, which gives way to it: the mascot says it, and the form stays in view.
        panel.RectTransform.Place(new Vector2(0.27f, 1), new Vector2(960, 200), new Vector2(-60, -276), new Vector2(0.5f, 1));
        panel.OutlineColor = AccountUi.Focus;
        panel.OutlineWidth = 5;
        var text = AccountUi.Label(panel.Node, "Text", "", 52, Color.White, TextAlign.Center, FontWeight.Bold);
        text.RectTransform.Stretch(40, 16, 40, 16);
        panel.Node.AddComponent<SlideIn>();
        var bubble = canvas.Children.FirstOrDefault(n => n.Name == "SpeechBubble");
        if (bubble != null) panel.Node.AddComponent(new BubbleGivesWay { bubble = bubble });
        panel.Node.SetActive(false);
        return panel.Node;
    }

    public static Label Version(Node canvas, string name = "targetVersion")
    {
        var label = AccountUi.Label(canvas, name, "", 34, new Color(255, 255, 255, 200), TextAlign.Right);
        label.RectTransform.Place(new Vector2(1, 0), new Vector2(500, 60), new Vector2(-40, 24), new Vector2(1, 0));
        return label;
    }
}
