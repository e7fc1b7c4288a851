using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Leaderboard;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Profile;

/// <summary>
/// The home screen: an illustrated meadow (snowy in December) with the statistics card and its
/// medal, the avatar in a round frame, the prize pot, the buzz button and the sponsor, under the
/// shared tab bar and menu.
/// </summary>
public static class ProfileScene
{
    private static readonly Color Ink = ShellUi.Ink;

    // Centres of the two columns from the screen's middle, in canvas units; they fit a 4:3 canvas (2048 wide).
    private const float CardX = -420;
    private const float AvatarX = 560;

    [SceneBuilder(SceneNames.Profile)]
    public static void Build(Scene s)
    {
        // First, so that a run started on this screen (--scene Profile) has the app state before anything wakes.
        s.CreateNode("Loader").AddComponent<Loader>();
        s.CreateNode("PortraitSceneHandler").AddComponent<PortraitSceneHandler>();
        var camera = s.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.Background = Color.FromHex("#BFECFF");

        var canvasNode = s.CreateNode("Canvas");
        canvasNode.AddComponent<RectTransform>();
        canvasNode.AddComponent(new Canvas { SortingOrder = 0 });
        var c = new ProfileSceneController();

        // Backdrop: own background, the sponsor's background, the floor and the flowers.
        c.backgroundImage = Stretched(canvasNode, "backgroundImage", "profile/background");
        c.backgroundSpriteChristmas = ShellUi.Art(canvasNode, "profile/background-christmas");
        c.backgroundSponsorImage = Stretched(canvasNode, "backgroundSponsorImage", null);
        c.backgroundSponsorImage.PreserveAspect = false;
        c.backgroundSponsorImage.Node.SetActive(false);
        var sponsorBgButtonRt = ShellUi.Element(canvasNode, "backgroundSponsorButton").Stretch();
        var sponsorBgGraphic = sponsorBgButtonRt.Node.AddComponent(new Image { Color = Color.Transparent });
        c.backgroundSponsorButton = sponsorBgButtonRt.Node.AddComponent(new Button
        {
            TargetGraphic = sponsorBgGraphic, Colors = new ColorBlock(Color.Transparent, Color.Transparent, Color.Transparent, Color.Transparent, Color.Transparent), Navigable = false,
        });
        sponsorBgButtonRt.Node.SetActive(false);

        var floor = ShellUi.Picture(canvasNode, "customBackgroundFloor", "profile/floor", preserveAspect: false);
        floor.RectTransform.AnchorMin = Vector2.Zero;
        floor.RectTransform.AnchorMax = new Vector2(1, 0);
        floor.RectTransform.Pivot = new Vector2(0.5f, 0);
        floor.RectTransform.OffsetMin = new Vector2(0, ShellChrome.BarHeight - 40);
        floor.RectTransform.OffsetMax = new Vector2(0, ShellChrome.BarHeight + 220);
        floor.Color = new Color(255, 255, 255, 0);
        c.customBackgroundFloor = floor;

        c.flowersLeftImage = ShellUi.Picture(canvasNode, "flowersLeftImage", "profile/flowers-left");
        c.flowersLeftImage.RectTransform.Place(new Vector2(0, 0), new Vector2(430, 370), new Vector2(10, ShellChrome.BarHeight - 20), new Vector2(0, 0));
        c.flowersLeftSpriteChristmas = ShellUi.Art(canvasNode, "profile/flowers-left-christmas");
        c.flowersRightImage = ShellUi.Picture(canvasNode, "flowersRightImage", "profile/flowers-right");
        c.flowersRightImage.RectTransform.Place(new Vector2(1, 0), new Vector2(430, 370), new Vector2(-10, ShellChrome.BarHeight - 20), new Vector2(1, 0));
        c.flowersRightSpriteChristmas = ShellUi.Art(canvasNode, "profile/flowers-right-christmas");

        // The cards, the avatar and the banner on a canvas of their own above the snow, so that no
        // flake falls across their text.
        var contentNode = s.CreateNode("ContentCanvas");
        contentNode.AddComponent<RectTransform>();
        contentNode.AddComponent(new Canvas { SortingOrder = 2 });

        c.logoImage = ShellUi.Picture(contentNode, "logoImage", "profile/logo");
        c.logoImage.RectTransform.Place(new Vector2(0, 1), new Vector2(560, 175), new Vector2(60, -50), new Vector2(0, 1));
        c.logoPelto = ShellUi.Art(contentNode, "profile/logo-pelto");

        // The statistics card, and its darker twin used while a sponsor fills the screen.
        BuildStatsCard(contentNode, c);
        BuildAltStatsCard(contentNode, c);
        var vaultButton = BuildPrizePot(contentNode, c);
        BuildMedal(contentNode, c);

        // Avatar in its round frame, with the placeholder and the invitation to take a photo.
        var avatarRt = ShellUi.Element(contentNode, "profilePictureButton");
        avatarRt.Place(new Vector2(0.5f, 0.6f), new Vector2(560, 560), new Vector2(AvatarX, 0));
        var avatarBg = avatarRt.Node.AddComponent(new Image { Color = Color.White, Shape = ImageShape.Circle });
        c.profilePictureButton = avatarRt.Node.AddComponent(new Button
        {
            TargetGraphic = avatarBg, Colors = ShellUi.States(Color.FromHex("#EDE6F7")), PressedScale = 0.97f, HoverScale = 1.02f,
            FocusRingColor = ShellUi.Focus, FocusRingRadius = 280,
        });
        var placeholder = ShellUi.Picture(avatarRt.Node, "profilePictureDefaultImage", "profile/avatar-placeholder");
        placeholder.RectTransform.Stretch(30, 30, 30, 30);
        c.profilePictureDefaultImage = placeholder.Node;
        c.profilePictureImage = ShellUi.Picture(avatarRt.Node, "profilePictureImage", "profile/avatar-placeholder", preserveAspect: true);
        c.profilePictureImage.Sprite = null;
        c.profilePictureImage.RectTransform.Stretch(30, 30, 30, 30);
        c.profilePictureImage.Node.SetActive(false);
        var frame = ShellUi.Picture(avatarRt.Node, "avatarFrame", "profile/avatar-frame");
        frame.RectTransform.Stretch();
        var prompt = ShellUi.Element(avatarRt.Node, "photoPromptObj");
        prompt.Place(new Vector2(1, 0), new Vector2(190, 190), new Vector2(-10, 10), new Vector2(1, 0));
        ShellUi.Picture(prompt.Node, "cameraIcon", "profile/photo-prompt").RectTransform.Stretch();
        var promptLabelBg = ShellUi.Panel(avatarRt.Node, "photoPromptLabel", ShellUi.Berry, 40);
        promptLabelBg.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(440, 80), new Vector2(-40, -60), new Vector2(0.5f, 0.5f));
        promptLabelBg.Node.SetParent(prompt.Node, keepWorld: false);
        promptLabelBg.RectTransform.Place(new Vector2(0, 0), new Vector2(430, 80), new Vector2(-120, -40), new Vector2(1, 0.5f));
        var promptText = ShellUi.Label(promptLabelBg.Node, "Text", "Add your photo!", 40, Color.White, TextAlign.Center, FontWeight.Bold);
        promptText.RectTransform.Stretch(10, 0, 10, 0);
        prompt.Node.SetActive(false);
        c.photoPromptObj = prompt.Node;

        c.buzzButton = ShellUi.Button(contentNode, "buzzButton", "BUZZ!", ShellUi.Sun, 150, Ink);
        c.buzzButton.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(520, 150), new Vector2(AvatarX, -420));
        var bolt = ShellUi.Picture(c.buzzButton.Node, "Icon", "profile/buzz");
        bolt.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(40, 0), new Vector2(0, 0.5f));

        // The sponsor banner along the top.
        var banner = ShellUi.Panel(contentNode, "bannerSponsorPanel", ShellUi.Card, 40);
        banner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1100, 230), new Vector2(220, -40), new Vector2(0.5f, 1));
        c.bannerSponsorPanel = banner.Node;
        var bannerButtonRt = ShellUi.Element(banner.Node, "bannerSponsorButton").Stretch(14, 14, 14, 14);
        var bannerImage = bannerButtonRt.Node.AddComponent(new Image { PreserveAspect = true });
        c.bannerSponsorImage = bannerImage;
        c.bannerSponsorButton = bannerButtonRt.Node.AddComponent(new Button
        {
            TargetGraphic = bannerImage, Colors = new ColorBlock(Color.White, Color.FromHex("#F3EFF8"), Color.FromHex("#DCD2EA"), Color.White, Color.White),
            PressedScale = 0.98f, FocusRingColor = ShellUi.Focus,
        });
        var sponsorTag = ShellUi.Label(banner.Node, "sponsorTag", "SPONSOR", 30, ShellUi.Muted, TextAlign.Right, FontWeight.Bold);
        sponsorTag.RectTransform.Place(new Vector2(0, 1), new Vector2(200, 40), new Vector2(26, -12), new Vector2(0, 1));
        sponsorTag.Alignment = TextAlign.Left;

        // Snow over the backdrop in December, under the cards, the tab bar and the menu.
        var snowNode = s.CreateNode("snowParticleGenerator");
        snowNode.SortingOrder = 1;
        c.snowParticleGenerator = ParticlePresets.Snowfall(snowNode.AddComponent<ParticleEmitter>(), ParticleSpace.Screen, density: 1.2f);
        snowNode.SetActive(false);

        c.firstMedalSprite = ShellUi.Art(canvasNode, "profile/medal-1");
        c.secondMedalSprite = ShellUi.Art(canvasNode, "profile/medal-2");
        c.thirdMedalSprite = ShellUi.Art(canvasNode, "profile/medal-3");

        canvasNode.AddComponent(c);
        c.profilePictureButton.OnClick += c.ButtonPhotoWasPressed;
        c.buzzButton.OnClick += c.ButtonBuzzWasPressed;
        c.bannerSponsorButton.OnClick += c.ButtonSponsorWasPressed;
        c.backgroundSponsorButton.OnClick += c.ButtonSponsorWasPressed;

        var chromeNode = s.CreateNode("ShellCanvas");
        chromeNode.AddComponent<RectTransform>();
        chromeNode.AddComponent(new Canvas { SortingOrder = 3 });
        var shell = ShellChrome.Build(chromeNode);
        vaultButton.OnClick += PrizeVaultPanel.Build(chromeNode).LaunchPrizeVaultView;
        // The keyboard starts on the way to today's questions.
        contentNode.AddComponent(new FocusScope { InitialFocus = () => shell.NavigationBar.questionsButton });
    }

    private static Image Stretched(Node parent, string name, string? art)
    {
        var rt = ShellUi.Element(parent, name).Stretch();
        return rt.Node.AddComponent(new Image { Sprite = art == null ? null : ShellUi.Art(parent, art), RaycastTarget = false });
    }

    private static void BuildStatsCard(Node canvasNode, ProfileSceneController c)
    {
        var card = ShellUi.Picture(canvasNode, "userStatsParent", "profile/stats-card", preserveAspect: false);
        card.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(1100, 640), new Vector2(CardX, 0));
        c.userStatsParent = card.Node;
        // The card's art is 1080 x 600 inside a 1100 x 640 picture (the shadow takes the rest).
        var date = ShellUi.Label(card.Node, "dateText", "", 50, Color.White, TextAlign.Left, FontWeight.Bold);
        date.RectTransform.Top(8, 128, 150);
        date.Wrap = false;
        date.BestFit = true;
        date.MinFontSize = 28;
        c.dateText = date;
        var stats = ShellUi.Label(card.Node, "userStatisticsText", "", 56, Ink, TextAlign.Left, FontWeight.Bold);
        stats.RectTransform.Top(175, 330, 70);
        stats.LineSpacing = 1.35f;
        stats.VerticalAlignment = VerticalAlign.Top;
        stats.BestFit = true;
        stats.MinFontSize = 30;
        c.userStatisticsText = stats;
    }

    // Beside both statistics cards' top-right corner, so it shows whichever card is up.
    private static void BuildMedal(Node canvasNode, ProfileSceneController c)
    {
        var medal = ShellUi.Picture(canvasNode, "medalImage", "profile/medal");
        medal.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(230, 283), new Vector2(CardX + 600, 300), new Vector2(1, 1));
        c.medalImage = medal;
        var position = ShellUi.Label(medal.Node, "positionText", "", 78, Color.White, TextAlign.Center, FontWeight.Bold);
        position.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(200, 150), new Vector2(0, 40), new Vector2(0.5f, 0));
        position.Wrap = false;
        position.BestFit = true;
        position.MinFontSize = 36;
        c.positionText = position;
    }

    private static void BuildAltStatsCard(Node canvasNode, ProfileSceneController c)
    {
        var alt = ShellUi.Panel(canvasNode, "userStatsParentAlt", new Color(43, 29, 61, 225), 50);
        alt.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(1040, 420), new Vector2(CardX, 0));
        c.userStatsParentAlt = alt.Node;
        var date = ShellUi.Label(alt.Node, "dateTextAlt", "", 46, ShellUi.Sun, TextAlign.Left, FontWeight.Bold);
        date.RectTransform.Top(30, 90, 60);
        date.Wrap = false;
        date.BestFit = true;
        date.MinFontSize = 26;
        c.dateTextAlt = date;
        var stats = ShellUi.Label(alt.Node, "userStatisticsTextAlt", "", 52, Color.White, TextAlign.Left, FontWeight.Bold);
        stats.RectTransform.Top(130, 300, 60);
        stats.LineSpacing = 1.35f;
        stats.VerticalAlignment = VerticalAlign.Top;
        stats.BestFit = true;
        stats.MinFontSize = 28;
        c.userStatisticsTextAlt = stats;
        alt.Node.SetActive(false);
    }

    private static Button BuildPrizePot(Node canvasNode, ProfileSceneController c)
    {
        var pill = ShellUi.Panel(canvasNode, "prizePot", ShellUi.Card, 70);
        pill.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(900, 140), new Vector2(CardX, -440));
        // The card opens the prize vault: the place a member looks for prizes.
        var vaultButton = pill.Node.AddComponent(new Button
        {
            TargetGraphic = pill, Colors = new ColorBlock(Color.White, Color.FromHex("#F3EFF8"), Color.FromHex("#DCD2EA"), Color.White, Color.White),
            PressedScale = 0.98f, HoverScale = 1.02f, FocusRingColor = ShellUi.Focus, FocusRingRadius = 70,
        });
        var gift = ShellUi.Picture(pill.Node, "giftIcon", "profile/prize-badge");
        gift.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(20, 14), new Vector2(0, 0.5f));
        var caption = ShellUi.Label(pill.Node, "prizeCaption", "Instant prizes left", 46, Ink, TextAlign.Left, FontWeight.Bold);
        caption.RectTransform.Stretch(190, 0, 280, 0);
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = 26;
        var countBg = ShellUi.Panel(pill.Node, "prizeCountBadge", ShellUi.Berry, 50);
        countBg.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(190, 100), new Vector2(-72, 0), new Vector2(1, 0.5f));
        var chevron = ShellUi.Label(pill.Node, "prizeVaultChevron", "›", 84, ShellUi.Berry, TextAlign.Center, FontWeight.Bold);
        chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(50, 120), new Vector2(-16, 6), new Vector2(1, 0.5f));
        chevron.Wrap = false;
        var count = ShellUi.Label(countBg.Node, "prizeCount", "", 58, Color.White, TextAlign.Center, FontWeight.Bold);
        count.RectTransform.Stretch(8, 0, 8, 0);
        count.Wrap = false;
        count.BestFit = true;
        count.MinFontSize = 28;
        c.prizeCount = count;
        return vaultButton;
    }
}
