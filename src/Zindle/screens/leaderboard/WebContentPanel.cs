using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Leaderboard;

/// <summary>Builds the titled content panel with its close button, web content rectangle and show and hide animations.</summary>
public static class WebContentPanel
{
    public const float AnimationSeconds = 0.25f;

    public static WebViewHandler Build(Node canvasRoot, UiBuilder ui)
    {
        var root = UiBuilder.Element(canvasRoot, "WebContentPanel").Stretch();
        var panel = ui.Panel(root.Node, "panel", Color.White, 36);
        panel.RectTransform.Stretch(140, 90, 140, 90);

        var title = ui.Label(panel.Node, "pageTitle", "", 60, Color.FromHex("#3A0CA3"), TextAlign.Left, FontWeight.Bold);
        var trt = title.RectTransform;
        trt.AnchorMin = new Vector2(0, 1);
        trt.AnchorMax = new Vector2(1, 1);
        trt.Pivot = new Vector2(0.5f, 1);
        trt.OffsetMin = new Vector2(60, -150);
        trt.OffsetMax = new Vector2(-300, -30);

        var close = ScreenUi.CloseButton(panel.Node, "closeButton", ui.Theme.Primary, 110);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-40, -36), new Vector2(1, 1));

        var content = UiBuilder.Element(panel.Node, "webContentPanel");
        content.Stretch(40, 40, 40, 170);

        var animator = root.Node.AddComponent<Animator>();
        animator.Controller = Controller();
        var handler = root.Node.AddComponent<WebViewHandler>();
        handler.pageTitle = title;
        handler.webContentPanel = content;
        handler.animator = animator;
        close.OnClick += handler.Dismiss;

        // Open, the panel holds the keyboard: Tab stays on its close control, Esc presses it, the arrow and page keys scroll the page.
        var scope = root.Node.AddComponent(new FocusScope { Modal = true, CancelButton = close });
        scope.Enabled = false;
        handler.Opened += () => scope.Enabled = true;
        handler.onDismiss += () => scope.Enabled = false;
        // The page takes a moment to paint: until then the panel turns a spinner, never a blank card.
        var spinner = UiBuilder.Element(content.Node, "pageSpinner").Stretch();
        spinner.Node.AddComponent(new Spinner { Color = ui.Theme.Primary, Size = 130, ShowWhile = () => handler.IsShown && handler.webView is not { IsVisible: true } });
        return handler;
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController();
        var hidden = c.AddState("Hidden", new AnimationClip("Hidden").Activate("panel", (0, false)));
        var appear = c.AddState("Appear", new AnimationClip("Appear")
            .Activate("panel", (0, true))
            .Scale("panel", (0, new Vector2(0.92f)), (AnimationSeconds, Vector2.One))
            // Just inside the clip: an event placed exactly at its end is missed when the frame lands on the end.
            .Event(AnimationSeconds - 0.001f, nameof(WebViewHandler.OnAppearEvent)));
        var shown = c.AddState("Shown", new AnimationClip("Shown").Activate("panel", (0, true)));
        var dismiss = c.AddState("Dismiss", new AnimationClip("Dismiss")
            .Scale("panel", (0, Vector2.One), (AnimationSeconds, new Vector2(0.92f)))
            .Event(0, nameof(WebViewHandler.OnDismissEvent))
            .Activate("panel", (0, true), (AnimationSeconds, false)));
        c.DefaultState = hidden;
        c.AddTransition(hidden, appear).When(WebViewHandler.Constants.ShowTrigger);
        c.AddTransition(appear, shown).AfterExitTime(1);
        c.AddTransition(shown, dismiss).When(WebViewHandler.Constants.HideTrigger);
        c.AddTransition(dismiss, hidden).AfterExitTime(1);
        return c;
    }
}
