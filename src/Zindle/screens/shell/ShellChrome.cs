/*
 * Lays out the bottom bar and the side menu in code and wires both to one MainMenuHandler, so a
 * tab pressed in either place runs the same method. Build makes the bar first and the menu second,
 * then joins them, because the bar's clicks need the handler that BuildMenu returns. While
 * building, both ask the host which scenes exist, hide the tabs that lack one and let SpreadAcross
 * divide the row among the rest. Tab buttons are passed around by position (profile, questions,
 * leaderboard), so that order must match throughout.
 */
using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>
/// Builds the tab bar along the bottom and the slide-in menu of the three main screens, under a
/// scene's canvas. Call it last in a builder, so that both draw above the screen's own content.
/// An entry whose scene is not in this build is left out (the others close up), so that no tab or
/// menu entry leads nowhere; it appears by itself once its scene is registered.
/// </summary>
public static class ShellChrome
{
    /// <summary>
    /// PictureNotice adds 40 to this to clear the bar, so a change here moves the notice too.
    /// </summary>
    public const float BarHeight = 176f;
    /// <summary>
    /// With side margins of 60, a full-width menu entry comes out 860 - 120 = 740 wide.
    /// </summary>
    public const float MenuWidth = 860f;

    private static readonly UiTheme PanelTheme = new(ShellUi.Violet, Color.White, Color.White, ShellUi.Ink, ShellUi.Plum, ShellUi.Sun);

    public sealed record Parts(NavigationBarHandler NavigationBar, MainMenuHandler Menu, Button MenuButton);

    public static Parts Build(Node canvasNode)
    {
        var bar = BuildBar(canvasNode, out var barButtons, out var menuButton);
        var menu = BuildMenu(canvasNode);
        // NavigationBarHandler reads these three fields in its Start, so they must be filled
        // before that runs; a field left null is passed over there and its tab stays unmarked.
        bar.profileButton = barButtons[0];
        bar.questionsButton = barButtons[1];
        bar.leaderboardButton = barButtons[2];
        // The bar's own labels follow the choice at once, as the menu's do.
        menu.TabChosen += tab => ShellTabs.ColourLabels(tab, barButtons[0], barButtons[1], barButtons[2]);
        barButtons[0].OnClick += menu.LoadProfileScene;
        barButtons[1].OnClick += menu.LoadQuestionsScene;
        barButtons[2].OnClick += menu.LoadLeaderboardScene;
        menuButton.OnClick += menu.OpenMenu;
        // The questions tab opens at once: its art is painted while this screen shows.
        if (canvasNode.Scene.Host.Services.TryGet<ArtLibrary>() is { } art)
            Questions.QuestionsScene.PrepareArt(art, canvasNode.Scene.Host.Clock.Now, Core.GameManager.Instance?.isTablet ?? true);
        return new Parts(bar, menu, menuButton);
    }

    /// <summary>
    /// Hands back the first three buttons as tabs and the fourth as the menu button, so the order
    /// of the items table below is part of the contract with Build.
    /// </summary>
    private static NavigationBarHandler BuildBar(Node canvasNode, out Button[] tabs, out Button menuButton)
    {
        var host = canvasNode.Scene.Host;
        var barRt = ShellUi.Element(canvasNode, "NavigationBar");
        // Both anchors lie on the bottom edge, so the offsets count up from it: the bar spans the
        // full width, from 0 to BarHeight.
        barRt.AnchorMin = Vector2.Zero;
        barRt.AnchorMax = new Vector2(1, 0);
        barRt.Pivot = new Vector2(0.5f, 0);
        barRt.OffsetMin = Vector2.Zero;
        barRt.OffsetMax = new Vector2(0, BarHeight);
        barRt.Node.AddComponent(new Image { Sprite = ShellUi.Art(canvasNode, "shell/tabbar"), RaycastTarget = true });
        var handler = barRt.Node.AddComponent<NavigationBarHandler>();

        (string Name, string Text, string Icon, string? Scene)[] items =
        [
            ("profileButton", "PROFILE", "shell/tab-profile", SceneNames.Profile),
            ("questionsButton", "QUESTIONS", "shell/tab-questions", null),
            ("leaderboardButton", "LEADERBOARD", "shell/tab-leaderboard", SceneNames.Leaderboard),
            ("menuButton", "MENU", "shell/tab-menu", null),
        ];
        var buttons = new Button[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            buttons[i] = TabButton(barRt.Node, items[i].Name, items[i].Text, items[i].Icon);
            // A null scene skips the test, so the questions and menu buttons stay shown. A hidden
            // button keeps its place in the array, which is what lets the slices below use fixed
            // positions.
            if (items[i].Scene is { } scene && !host.HasScene(scene)) buttons[i].Node.SetActive(false);
        }
        // Must follow the loop above, since it counts only buttons still active. The insets apply
        // to each button, so neighbours stand 14 + 14 = 28 apart.
        SpreadAcross(buttons, new Vector2(14, 12), new Vector2(-14, -10), 0);
        tabs = buttons[..3];
        menuButton = buttons[3];
        return handler;
    }

    // The shown buttons share the row's width equally, in their order.
    private static void SpreadAcross(Button[] buttons, Vector2 offsetMin, Vector2 offsetMax, float gap)
    {
        var shown = buttons.Where(b => b.Node.ActiveSelf).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var rt = shown[i].RectTransform;
            // With three buttons shown, the middle one runs from 1/3 to 2/3 of the row. The cast
            // matters: whole-number division would turn these fractions into 0. With none shown
            // the loop does not run, so nothing is divided by zero.
            rt.AnchorMin = new Vector2(i / (float)shown.Count, 0);
            rt.AnchorMax = new Vector2((i + 1) / (float)shown.Count, 1);
            // The gap is taken only on sides that face another button, so the row's ends stay
            // flush and two neighbours end up twice the gap apart: 16 for the menu's 8.
            rt.OffsetMin = offsetMin + new Vector2(i == 0 ? 0 : gap, 0);
            rt.OffsetMax = offsetMax - new Vector2(i == shown.Count - 1 ? 0 : gap, 0);
        }
    }

    private static Button TabButton(Node parent, string name, string text, string icon)
    {
        var rt = ShellUi.Element(parent, name);
        // Serves as the button's target graphic. Three of its five state colours are transparent
        // and two are faint white, so an idle tab shows just its icon and label.
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = 40 });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg,
            Colors = new ColorBlock(Color.Transparent, new Color(255, 255, 255, 30), new Color(255, 255, 255, 55), Color.Transparent, Color.Transparent),
            PressedScale = 0.95f,
            FocusRingColor = ShellUi.Focus,
            FocusRingRadius = 40,
        });
        var iconImage = ShellUi.Picture(rt.Node, "Icon", icon);
        iconImage.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -8), new Vector2(0.5f, 1));
        // Starts in the unselected colour; ShellTabs recolours it later. It finds the label by
        // searching the button's children, so a second label in here could be coloured in its
        // place.
        var label = ShellUi.Label(rt.Node, "Text", text, 36, ShellTabs.UnselectedColour, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = new Vector2(1, 0);
        label.RectTransform.Pivot = new Vector2(0.5f, 0);
        label.RectTransform.OffsetMin = new Vector2(0, 4);
        label.RectTransform.OffsetMax = new Vector2(0, 52);
        label.Wrap = false;
        // On one line, a long word such as LEADERBOARD shrinks from 36 towards 22 to fit its share
        // of the bar, which varies with the number of tabs shown.
        label.BestFit = true;
        label.MinFontSize = 22;
        return button;
    }

    // What a dropped picture file gets when it cannot be used: a card low on the screen, above the tab bar.
    private static Account.AlertPanel PictureNotice(Node canvasNode)
    {
        // Created after the menu's own node under the same canvas, so the notice draws above the
        // menu as well as the bar.
        var holder = ShellUi.Element(canvasNode, "pictureNotice").Stretch();
        var alert = holder.Node.AddComponent<Account.AlertPanel>();
        var card = ShellUi.Panel(holder.Node, "alertObject", new Color(255, 255, 255, 245), 40);
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1500, 130), new Vector2(0, BarHeight + 40), new Vector2(0.5f, 0));
        // The card lets presses through to whatever lies beneath it.
        card.RaycastTarget = false;
        var text = ShellUi.Label(card.Node, "Text", "", 44, ShellUi.Ink, TextAlign.Center, FontWeight.Bold);
        text.RectTransform.Stretch(40, 10, 40, 10);
        // Only the card is hidden; the holder that carries the AlertPanel stays active, and the
        // panel gets the card as its alertObject.
        card.Node.SetActive(false);
        alert.alertObject = card.Node;
        return alert;
    }

    private static MainMenuHandler BuildMenu(Node canvasNode)
    {
        var host = canvasNode.Scene.Host;
        // The handler's node stays active (it listens for Esc); its content comes and goes.
        var holder = ShellUi.Element(canvasNode, "MainMenu").Stretch();
        var root = ShellUi.Element(holder.Node, "menuContent").Stretch();
        // Sits on the node that holds both backdrop and panel, so the group acts on the two
        // together.
        var group = root.Node.AddComponent<CanvasGroup>();
        // A sibling under the panel, so that presses on the panel never reach it.
        var backdropRt = ShellUi.Element(root.Node, "menuBackdrop").Stretch();
        var backdropImage = backdropRt.Node.AddComponent(new Image { Color = Color.White });
        var dim = new Color(20, 10, 40, 140);
        // One colour for all five states keeps the dimming steady while it is hovered or pressed,
        // and Navigable = false keeps keyboard focus off it. A press closes the menu.
        var backdrop = backdropRt.Node.AddComponent(new Button { TargetGraphic = backdropImage, Colors = new ColorBlock(dim, dim, dim, dim, dim), Navigable = false });

        var panelRt = ShellUi.Element(root.Node, "menuPanel");
        // Pinned to the right edge at full height: the anchors span it vertically, so a SizeDelta
        // height of 0 means as tall as the parent, and the pivot at x = 1 makes the width extend
        // leftwards.
        panelRt.AnchorMin = new Vector2(1, 0);
        panelRt.AnchorMax = new Vector2(1, 1);
        panelRt.Pivot = new Vector2(1, 0.5f);
        panelRt.SizeDelta = new Vector2(MenuWidth, 0);
        panelRt.Node.AddComponent(new Image { Sprite = ShellUi.Art(canvasNode, "shell/menu-panel"), Color = Color.White });

        var title = ShellUi.Label(panelRt.Node, "titleText", "MENU", 72, Color.White, TextAlign.Left, FontWeight.Bold);
        title.RectTransform.Top(60, 110, 70);
        var close = ShellUi.CloseButton(panelRt.Node, "closeMenuButton", ShellUi.Berry, 110);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-56, -60), new Vector2(1, 1));
        // Tab goes through the menu's entries first and ends on its close control.
        close.TabIndex = 1;

        // Gathers the tabs and entries under one node that the handler receives as nonWebUIObj;
        // title, close control and version text sit outside it, directly on the panel.
        var nonWeb = ShellUi.Element(panelRt.Node, "nonWebUIObj").Stretch();
        var tabsRow = ShellUi.Element(nonWeb.Node, "menuTabs").Top(210, 120, 60);
        string[] tabNames = ["profileButton", "questionsButton", "leaderboardButton"];
        // Named as the tab bar names them.
        string[] tabTexts = ["Profile", "Questions", "Leaderboard"];
        string?[] tabScenes = [SceneNames.Profile, null, SceneNames.Leaderboard];
        var tabButtons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            tabButtons[i] = ShellUi.Button(tabsRow.Node, tabNames[i], tabTexts[i], ShellUi.PlumLight, 110);
            // Same rule as in BuildBar: questions has no scene to test and stays shown, and a
            // hidden button keeps its index for the wiring below.
            if (tabScenes[i] is { } scene && !host.HasScene(scene)) tabButtons[i].Node.SetActive(false);
        }
        SpreadAcross(tabButtons, Vector2.Zero, Vector2.Zero, 8);

        // The entries stack from the top; one whose scene is not built leaves no gap.
        float y = 370;
        // Advances the shared y by the height plus 20, so the order of calls is the order on
        // screen: from 370, an entry of 116 puts the next at 506.
        Button Entry(string name, string text, Color colour, float height)
        {
            var b = ShellUi.Button(nonWeb.Node, name, text, colour, height);
            b.RectTransform.Top(y, height, 60);
            y += height + 20;
            return b;
        }
        var password = Entry("passwordButton", "Change password", ShellUi.Violet, 116);
        // Without the scene Entry is not called, so y stays at 506 instead of moving to 642, and
        // photo stays null, which the click wiring checks for.
        Button? photo = host.HasScene(SceneNames.ProfilePicture) ? Entry("photoButton", "Profile photo", ShellUi.Violet, 116) : null;

        y += 8;
        var volumeCaption = ShellUi.Label(nonWeb.Node, "volumeCaption", "Sound volume", 44, Color.White, TextAlign.Left, FontWeight.Bold);
        volumeCaption.RectTransform.Top(y, 64, 70);
        var slider = new UiBuilder(new UiTheme(ShellUi.Sun, ShellUi.Ink, Color.White, ShellUi.Ink, ShellUi.Plum, ShellUi.Sun)).Slider(nonWeb.Node, "volumeSlider", 1);
        slider.RectTransform.Top(y + 70, 90, 70);
        // The caption and slider take up 160 from y (70 down to the slider, 90 for its height),
        // which leaves 40 before the next row.
        y += 200;

        var credits = ShellUi.Button(nonWeb.Node, "creditsButton", "Credits", ShellUi.Mint, 116);
        credits.RectTransform.Top(y, 116, 60);
        // Top has just set full width; this pulls the right edge back to the panel's middle. The
        // offset is then replaced whole, so it has to repeat -y. Credits spans 60 to 420 of the
        // 860, and the privacy button 440 to 800.
        credits.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        credits.RectTransform.OffsetMax = new Vector2(-10, -y);
        var privacy = ShellUi.Button(nonWeb.Node, "privacyButton", "Privacy policy", ShellUi.Mint, 116);
        privacy.RectTransform.Top(y, 116, 60);
        privacy.RectTransform.AnchorMin = new Vector2(0.5f, 1);
        // Here the left edge moves, and OffsetMin also carries the bottom edge, hence y + 116.
        privacy.RectTransform.OffsetMin = new Vector2(10, -(y + 116));
        y += 160;

        var logout = ShellUi.Button(nonWeb.Node, "logoutButton", "Sign out", ShellUi.Berry, 124);
        // Ends the stack, at 1134 when the photo entry is present. y is not advanced after it, so
        // an entry added below must first move y on.
        logout.RectTransform.Top(y, 124, 60);

        var version = ShellUi.Label(panelRt.Node, "versionText", "", 34, new Color(255, 255, 255, 170), TextAlign.Center);
        // Anchored to the panel's foot, from 40 to 100 above it, so it does not shift with the
        // entries.
        version.RectTransform.AnchorMin = Vector2.Zero;
        version.RectTransform.AnchorMax = new Vector2(1, 0);
        version.RectTransform.Pivot = new Vector2(0.5f, 0);
        version.RectTransform.OffsetMin = new Vector2(40, 40);
        version.RectTransform.OffsetMax = new Vector2(-40, 100);

        // Controls of the browser build; this build hides them when the menu is created.
        var creditsWeb = ShellUi.Button(panelRt.Node, "creditsLinkForWeb", "Credits", ShellUi.Mint, 90);
        // These three have fixed places from 1200 down and do not follow y, so a longer stack
        // above would run into them.
        creditsWeb.RectTransform.Top(1200, 90, 60);
        var privacyWeb = ShellUi.Button(panelRt.Node, "privacyButtonForWeb", "Privacy policy", ShellUi.Mint, 90);
        privacyWeb.RectTransform.Top(1300, 90, 60);
        var versionWebNode = ShellUi.Element(panelRt.Node, "versionNumberForWeb").Top(1400, 60, 60);
        var versionWeb = ShellUi.Label(versionWebNode.Node, "versionTextForWeb", "", 30, Color.White, TextAlign.Center);
        versionWeb.RectTransform.Stretch();

        // Modal, with the close control as its cancel button, so cancelling takes the same route
        // as pressing close.
        var scope = root.Node.AddComponent(new FocusScope { Modal = true, CancelButton = close });
        // Off while the menu is built; the handler holds it as menuScope. Left on, a modal scope
        // would keep focus from the screen behind.
        scope.Enabled = false;
        // The initializer runs before AddComponent, so the handler is attached with these fields
        // already set. The privacy panel is passed as a function and is built only when that is
        // called.
        var handler = holder.Node.AddComponent(new MainMenuHandler
        {
            profileButton = tabButtons[0],
            questionsButton = tabButtons[1],
            leaderboardButton = tabButtons[2],
            nonWebUIObj = nonWeb.Node,
            volumeSlider = slider,
            privacyPolicyPrefab = parent => Leaderboard.WebContentPanel.Build(parent, new UiBuilder(PanelTheme)),
            versionText = version,
            versionTextForWeb = versionWeb,
            creditsLinkForWeb = creditsWeb.Node,
            privacyButtonForWeb = privacyWeb.Node,
            versionNumberForWeb = versionWebNode.Node,
            menuPanel = panelRt,
            menuGroup = group,
            menuRoot = root.Node,
            menuScope = scope,
            panelParent = canvasNode,
            imageLoader = holder.Node.AddComponent<Profile.WebGLImageLoader>(),
            pictureAlert = PictureNotice(canvasNode),
        });
        tabButtons[0].OnClick += handler.LoadProfileScene;
        tabButtons[1].OnClick += handler.LoadQuestionsScene;
        tabButtons[2].OnClick += handler.LoadLeaderboardScene;
        password.OnClick += handler.LoadPasswordChangeScene;
        // Null when the photo scene is absent, in which case there is no button to wire.
        if (photo != null) photo.OnClick += handler.SetProfilePicture;
        credits.OnClick += handler.LaunchCreditsInBrowser;
        privacy.OnClick += handler.LoadPrivacyPolicy;
        logout.OnClick += handler.Logout;
        close.OnClick += handler.CloseMenu;
        backdrop.OnClick += handler.CloseMenu;
        return handler;
    }
}
