using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>
/// Builds the tab bar along the bottom and the slide-in menu of the three main screens, under a
/// scene's canvas. Call it last in a builder, so that both draw above the screen's own content.
/// </summary>
public static class ShellChrome
{
    public const float BarHeight = 176f;
    public const float MenuWidth = 860f;

    private static readonly UiTheme PanelTheme = new(ShellUi.Violet, Color.White, Color.White, ShellUi.Ink, ShellUi.Plum, ShellUi.Sun);

    public sealed record Parts(NavigationBarHandler NavigationBar, MainMenuHandler Menu, Button MenuButton);

    public static Parts Build(Node canvasNode)
    {
        var bar = BuildBar(canvasNode, out var barButtons, out var menuButton);
        var menu = BuildMenu(canvasNode);
        bar.profileButton = barButtons[0];
        bar.questionsButton = barButtons[1];
        bar.leaderboardButton = barButtons[2];
        ShellTab[] tabs = [ShellTab.Profile, ShellTab.Questions, ShellTab.Leaderboard];
        for (int i = 0; i < 3; i++)
        {
            var tab = tabs[i];
            // The bar's own labels follow the choice at once, as the menu's do.
            barButtons[i].OnClick += () => ShellTabs.ColourLabels(tab, barButtons[0], barButtons[1], barButtons[2]);
        }
        barButtons[0].OnClick += menu.LoadProfileScene;
        barButtons[1].OnClick += menu.LoadQuestionsScene;
        barButtons[2].OnClick += menu.LoadLeaderboardScene;
        menuButton.OnClick += menu.OpenMenu;
        return new Parts(bar, menu, menuButton);
    }

    private static NavigationBarHandler BuildBar(Node canvasNode, out Button[] tabs, out Button menuButton)
    {
        var barRt = ShellUi.Element(canvasNode, "NavigationBar");
        barRt.AnchorMin = Vector2.Zero;
        barRt.AnchorMax = new Vector2(1, 0);
        barRt.Pivot = new Vector2(0.5f, 0);
        barRt.OffsetMin = Vector2.Zero;
        barRt.OffsetMax = new Vector2(0, BarHeight);
        barRt.Node.AddComponent(new Image { Sprite = ShellUi.Art(canvasNode, "shell/tabbar"), RaycastTarget = true });
        var handler = barRt.Node.AddComponent<NavigationBarHandler>();

        (string Name, string Text, string Icon)[] items =
        [
            ("profileButton", "PROFILE", "shell/tab-profile"),
            ("questionsButton", "QUESTIONS", "shell/tab-questions"),
            ("leaderboardButton", "LEADERBOARD", "shell/tab-leaderboard"),
            ("menuButton", "MENU", "shell/tab-menu"),
        ];
        var buttons = new Button[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var b = TabButton(barRt.Node, items[i].Name, items[i].Text, items[i].Icon);
            b.RectTransform.AnchorMin = new Vector2(i / 4f, 0);
            b.RectTransform.AnchorMax = new Vector2((i + 1) / 4f, 1);
            b.RectTransform.OffsetMin = new Vector2(14, 12);
            b.RectTransform.OffsetMax = new Vector2(-14, -10);
            buttons[i] = b;
        }
        tabs = buttons[..3];
        menuButton = buttons[3];
        return handler;
    }

    private static Button TabButton(Node parent, string name, string text, string icon)
    {
        var rt = ShellUi.Element(parent, name);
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
        var label = ShellUi.Label(rt.Node, "Text", text, 36, ShellTabs.UnselectedColour, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = new Vector2(1, 0);
        label.RectTransform.Pivot = new Vector2(0.5f, 0);
        label.RectTransform.OffsetMin = new Vector2(0, 4);
        label.RectTransform.OffsetMax = new Vector2(0, 52);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 22;
        return button;
    }

    // What a dropped picture file gets when it cannot be used: a card low on the screen, above the tab bar.
    private static Account.AlertPanel PictureNotice(Node canvasNode)
    {
        var holder = ShellUi.Element(canvasNode, "pictureNotice").Stretch();
        var alert = holder.Node.AddComponent<Account.AlertPanel>();
        var card = ShellUi.Panel(holder.Node, "alertObject", new Color(255, 255, 255, 245), 40);
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1500, 130), new Vector2(0, BarHeight + 40), new Vector2(0.5f, 0));
        card.RaycastTarget = false;
        var text = ShellUi.Label(card.Node, "Text", "", 44, ShellUi.Ink, TextAlign.Center, FontWeight.Bold);
        text.RectTransform.Stretch(40, 10, 40, 10);
        card.Node.SetActive(false);
        alert.alertObject = card.Node;
        return alert;
    }

    private static MainMenuHandler BuildMenu(Node canvasNode)
    {
        // The handler's node stays active (it listens for Esc); its content comes and goes.
        var holder = ShellUi.Element(canvasNode, "MainMenu").Stretch();
        var root = ShellUi.Element(holder.Node, "menuContent").Stretch();
        var group = root.Node.AddComponent<CanvasGroup>();
        // A sibling under the panel, so that presses on the panel never reach it.
        var backdropRt = ShellUi.Element(root.Node, "menuBackdrop").Stretch();
        var backdropImage = backdropRt.Node.AddComponent(new Image { Color = Color.White });
        var dim = new Color(20, 10, 40, 140);
        var backdrop = backdropRt.Node.AddComponent(new Button { TargetGraphic = backdropImage, Colors = new ColorBlock(dim, dim, dim, dim, dim), Navigable = false });

        var panelRt = ShellUi.Element(root.Node, "menuPanel");
        panelRt.AnchorMin = new Vector2(1, 0);
        panelRt.AnchorMax = new Vector2(1, 1);
        panelRt.Pivot = new Vector2(1, 0.5f);
        panelRt.SizeDelta = new Vector2(MenuWidth, 0);
        panelRt.Node.AddComponent(new Image { Sprite = ShellUi.Art(canvasNode, "shell/menu-panel"), Color = Color.White });

        var title = ShellUi.Label(panelRt.Node, "titleText", "MENU", 72, Color.White, TextAlign.Left, FontWeight.Bold);
        title.RectTransform.Top(60, 110, 70);
        var close = ShellUi.IconButton(panelRt.Node, "closeMenuButton", "shell/close", ShellUi.Berry, 110);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-56, -60), new Vector2(1, 1));

        var nonWeb = ShellUi.Element(panelRt.Node, "nonWebUIObj").Stretch();
        var tabsRow = ShellUi.Element(nonWeb.Node, "menuTabs").Top(210, 120, 60);
        string[] tabNames = ["profileButton", "questionsButton", "leaderboardButton"];
        string[] tabTexts = ["Profile", "Questions", "Leaders"];
        var tabButtons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var b = ShellUi.Button(tabsRow.Node, tabNames[i], tabTexts[i], ShellUi.PlumLight, 110);
            b.RectTransform.AnchorMin = new Vector2(i / 3f, 0);
            b.RectTransform.AnchorMax = new Vector2((i + 1) / 3f, 1);
            b.RectTransform.OffsetMin = new Vector2(i == 0 ? 0 : 8, 0);
            b.RectTransform.OffsetMax = new Vector2(i == 2 ? 0 : -8, 0);
            tabButtons[i] = b;
        }

        var password = ShellUi.Button(nonWeb.Node, "passwordButton", "Change password", ShellUi.Violet, 116);
        password.RectTransform.Top(370, 116, 60);
        var photo = ShellUi.Button(nonWeb.Node, "photoButton", "Profile photo", ShellUi.Violet, 116);
        photo.RectTransform.Top(506, 116, 60);

        var volumeCaption = ShellUi.Label(nonWeb.Node, "volumeCaption", "Sound volume", 44, Color.White, TextAlign.Left, FontWeight.Bold);
        volumeCaption.RectTransform.Top(650, 64, 70);
        var slider = new UiBuilder(new UiTheme(ShellUi.Sun, ShellUi.Ink, Color.White, ShellUi.Ink, ShellUi.Plum, ShellUi.Sun)).Slider(nonWeb.Node, "volumeSlider", 1);
        slider.RectTransform.Top(720, 90, 70);

        var credits = ShellUi.Button(nonWeb.Node, "creditsButton", "Credits", ShellUi.Mint, 116);
        credits.RectTransform.Top(850, 116, 60);
        credits.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        credits.RectTransform.OffsetMax = new Vector2(-10, -850);
        var privacy = ShellUi.Button(nonWeb.Node, "privacyButton", "Privacy policy", ShellUi.Mint, 116);
        privacy.RectTransform.Top(850, 116, 60);
        privacy.RectTransform.AnchorMin = new Vector2(0.5f, 1);
        privacy.RectTransform.OffsetMin = new Vector2(10, -966);

        var logout = ShellUi.Button(nonWeb.Node, "logoutButton", "Log out", ShellUi.Berry, 124);
        logout.RectTransform.Top(1010, 124, 60);

        var version = ShellUi.Label(panelRt.Node, "versionText", "", 34, new Color(255, 255, 255, 170), TextAlign.Center);
        version.RectTransform.AnchorMin = Vector2.Zero;
        version.RectTransform.AnchorMax = new Vector2(1, 0);
        version.RectTransform.Pivot = new Vector2(0.5f, 0);
        version.RectTransform.OffsetMin = new Vector2(40, 40);
        version.RectTransform.OffsetMax = new Vector2(-40, 100);

        // Controls of the browser build; this build hides them when the menu is created.
        var creditsWeb = ShellUi.Button(panelRt.Node, "creditsLinkForWeb", "Credits", ShellUi.Mint, 90);
        creditsWeb.RectTransform.Top(1200, 90, 60);
        var privacyWeb = ShellUi.Button(panelRt.Node, "privacyButtonForWeb", "Privacy policy", ShellUi.Mint, 90);
        privacyWeb.RectTransform.Top(1300, 90, 60);
        var versionWebNode = ShellUi.Element(panelRt.Node, "versionNumberForWeb").Top(1400, 60, 60);
        var versionWeb = ShellUi.Label(versionWebNode.Node, "versionTextForWeb", "", 30, Color.White, TextAlign.Center);
        versionWeb.RectTransform.Stretch();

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
            panelParent = canvasNode,
            imageLoader = holder.Node.AddComponent<Profile.WebGLImageLoader>(),
            pictureAlert = PictureNotice(canvasNode),
        });
        tabButtons[0].OnClick += handler.LoadProfileScene;
        tabButtons[1].OnClick += handler.LoadQuestionsScene;
        tabButtons[2].OnClick += handler.LoadLeaderboardScene;
        password.OnClick += handler.LoadPasswordChangeScene;
        photo.OnClick += handler.SetProfilePicture;
        credits.OnClick += handler.LaunchCreditsInBrowser;
        privacy.OnClick += handler.LoadPrivacyPolicy;
        logout.OnClick += handler.Logout;
        close.OnClick += handler.CloseMenu;
        backdrop.OnClick += handler.CloseMenu;
        return handler;
    }
}
