/*
 * Builds the prize vault's node tree in code and the state machine that pops it in and out. Build
 * puts the backdrop, card, animator and PrizeVaultViewHandler under one root and returns the
 * handler, whose LaunchPrizeVaultView and Dismiss set the triggers that move the states. The clips
 * find the "Panel" and "Blocker" nodes by name and call the handler's methods by name, so the
 * tree, the clips and the handler must change together.
 */
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// Builds the prize vault over a screen: a dimmed backdrop, a white card with its title and close
/// button around the web content rectangle, popping in and out. The leaderboard and the profile both carry it.
/// </summary>
public static class PrizeVaultPanel
{
    public const string Title = "PRIZE VAULT";
    /// <summary>
    /// Must stay above 0.22, the fixed time of the overshoot key in the show clip, or the scale
    /// keys fall out of order.
    /// </summary>
    public const float ShowSeconds = 0.32f;
    public const float HideSeconds = 0.24f;

    /// <summary>Drawn above the screen, its tab bar and its menu.</summary>
    public const int SortingOrder = 20;

    /// <summary>
    /// The root stays active while the vault is closed, so its animator and handler keep running;
    /// only the two children are switched.
    /// </summary>
    public static PrizeVaultViewHandler Build(Node canvasParent)
    {
        var root = ShellUi.Element(canvasParent, "prizeVaultView").Stretch();
        root.Node.AddComponent(new Canvas { SortingOrder = SortingOrder });

        var blocker = ShellUi.Element(root.Node, "Blocker").Stretch();
        var dim = new Color(24, 10, 36, 170);
        var blockerImage = blocker.Node.AddComponent(new Image { Color = Color.White });
        // The five button states share one colour, so the backdrop does not react to hover or
        // press, and keyboard navigation passes it by.
        var backdrop = blocker.Node.AddComponent(new Button { TargetGraphic = blockerImage, Colors = new ColorBlock(dim, dim, dim, dim, dim), Navigable = false });
        // Off from the start, like the panel below, which agrees with the Hidden state the
        // animator begins in.
        blocker.Node.SetActive(false);

        var panel = ShellUi.Panel(root.Node, "Panel", Color.White, 56);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1760, 1300), Vector2.Zero);
        panel.OutlineColor = new Color(255, 178, 63, 255);
        panel.OutlineWidth = 8;
        panel.Node.SetActive(false);

        var band = ShellUi.Panel(panel.Node, "titleBand", ShellUi.Plum, 48);
        band.RectTransform.Top(14, 150, 14);
        var gift = ShellUi.Picture(band.Node, "giftIcon", "profile/prize-badge");
        gift.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(30, 6), new Vector2(0, 0.5f));
        var title = ShellUi.Label(band.Node, "titleText", Title, 72, Color.White, TextAlign.Left, FontWeight.Bold);
        title.RectTransform.Stretch(200, 0, 200, 0);
        title.Wrap = false;
        var close = ShellUi.IconButton(band.Node, "closeButton", "shell/close", ShellUi.Berry, 110);
        close.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-26, 0), new Vector2(1, 0.5f));

        // An empty rectangle that only marks the area; the handler lays its web view over it.
        var content = ShellUi.Element(panel.Node, "webContentPanel").Stretch(50, 44, 50, 190);

        var animator = root.Node.AddComponent(new Animator { Controller = Animations });
        var handler = root.Node.AddComponent(new PrizeVaultViewHandler { webContentPanel = content, animator = animator });
        // Both presses end in Dismiss, which ignores a call when the vault is not open, so a
        // repeated press does no harm.
        close.OnClick += handler.Dismiss;
        backdrop.OnClick += handler.Dismiss;
        return handler;
    }

    /// <summary>
    /// One controller serves every vault built, which works because its clips name child nodes
    /// instead of holding references to them.
    /// </summary>
    private static readonly AnimatorController Animations = MakeAnimations();

    private static AnimatorController MakeAnimations()
    {
        var c = new AnimatorController();
        var hidden = c.AddState("Hidden", new AnimationClip("VaultHidden", loop: true)
            .Activate("Panel", (0f, false), (1f, false)).Activate("Blocker", (0f, false), (1f, false)));
        // The card grows from 0.6 to 1.03 at 0.22 s and settles at 1 at 0.32 s. The event at 0.30
        // s starts the page fetch, when the card is almost at its final size.
        var showing = c.AddState("Showing", new AnimationClip("VaultShow")
            .Activate("Blocker", (0f, true), (ShowSeconds, true))
            .Activate("Panel", (0f, true), (ShowSeconds, true))
            .Scale("Panel", (0f, new Vector2(0.6f, 0.6f)), (0.22f, new Vector2(1.03f, 1.03f)), (ShowSeconds, Vector2.One))
            // Just inside the clip: an event placed exactly at its end is missed when the frame lands on the end.
            .Event(ShowSeconds - 0.02f, nameof(PrizeVaultViewHandler.OnAppearEvent)));
        var shown = c.AddState("Shown", new AnimationClip("VaultShown", loop: true)
            .Scale("Panel", (0f, Vector2.One), (1f, Vector2.One)).Activate("Blocker", (0f, true), (1f, true)).Activate("Panel", (0f, true), (1f, true)));
        // The event comes first because the web view hangs from the root, not the card, and would
        // not shrink with it. Both nodes stay on until the last key so the shrinking can be seen.
        var hiding = c.AddState("Hiding", new AnimationClip("VaultHide")
            .Event(0f, nameof(PrizeVaultViewHandler.OnDismissEvent))
            .Activate("Blocker", (0f, true), (HideSeconds, false))
            .Activate("Panel", (0f, true), (HideSeconds, false))
            .Scale("Panel", (0f, Vector2.One), (HideSeconds, new Vector2(0.7f, 0.7f))));
        c.DefaultState = hidden;
        c.AddTransition(hidden, showing).When(PrizeVaultViewHandler.Constants.ShowTrigger);
        c.AddTransition(showing, shown).AfterExitTime(1f);
        c.AddTransition(shown, hiding).When(PrizeVaultViewHandler.Constants.HideTrigger);
        // Lets a press close the vault while it is still popping in. No transition runs from
        // hiding to showing, so reopening passes through Hidden.
        c.AddTransition(showing, hiding).When(PrizeVaultViewHandler.Constants.HideTrigger);
        c.AddTransition(hiding, hidden).AfterExitTime(1f);
        return c;
    }
}
