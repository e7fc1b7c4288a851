using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Tweening;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Records;
using Zindle.Screens.Leaderboard;
using Zindle.Server;

namespace Zindle.Screens.Shell;

/// <summary>
/// The menu shared by the three main screens: tab switching, sign-out, password change, the photo
/// screen, the master volume, the credits page and the privacy policy. It slides in from the
/// right; Esc opens it, and Esc in the open menu closes it.
/// </summary>
public sealed class MainMenuHandler : Component
{
    public static class Constants
    {
        public const float slideSeconds = 0.28f;
        public const string destroyTokenFailed = "Destroy User Token failed.";
        public const float pictureAlertSeconds = 4.0f;
        public const string pictureNotSaved = "Your picture could not be saved on this computer.";
    }

    public Button? profileButton;
    public Button? questionsButton;
    public Button? leaderboardButton;
    public Node? nonWebUIObj;
    public Slider? volumeSlider;
    /// <summary>Makes the web content panel under the given canvas node; used once, on the first policy view.</summary>
    public Func<Node, WebViewHandler>? privacyPolicyPrefab;
    public Label? versionText;
    public Label? versionTextForWeb;
    public Node? creditsLinkForWeb;
    public Node? privacyButtonForWeb;
    public Node? versionNumberForWeb;

    /// <summary>The sliding panel, the dimmed backdrop and the node they hang under.</summary>
    public RectTransform? menuPanel;
    public CanvasGroup? menuGroup;
    public Node? menuRoot;
    /// <summary>The open menu's hold on the keyboard.</summary>
    public FocusScope? menuScope;
    public Node? panelParent;

    /// <summary>Picture files dropped on the window; they become the member's avatar.</summary>
    public Profile.WebGLImageLoader? imageLoader;
    public Account.AlertPanel? pictureAlert;

    private SceneLoader? sceneLoader;
    private WebViewHandler? webViewHandler;
    private bool menuOpen;

    public bool IsOpen => menuOpen;

    /// <summary>A tab was chosen and its scene is loading.</summary>
    public event Action<ShellTab>? TabChosen;

    public WebViewHandler? WebContent => webViewHandler;

    protected override void Awake()
    {
        creditsLinkForWeb?.SetActive(false);
        privacyButtonForWeb?.SetActive(false);
        versionNumberForWeb?.SetActive(false);
    }

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        string version = ZindleStrings.VersionNumberLabel();
        if (versionText != null) versionText.Text = version;
        if (versionTextForWeb != null) versionTextForWeb.Text = version;
        EventSystem.For(Scene).PushEscapeHandler(this, OnEscape);
        SetMenuShown(false, animate: false);
        if (imageLoader != null)
        {
            imageLoader.ProcessTexture = SetProfilePictureFromWebBrowser;
            imageLoader.Failed += message => pictureAlert?.Show(message, Constants.pictureAlertSeconds);
        }

        var tab = ShellTabs.TabFor(Host.Active.Name);
        ShellTabs.MarkCurrent(tab, profileButton, questionsButton, leaderboardButton);
        if (tab == ShellTab.None) return;

        if (volumeSlider != null)
        {
            volumeSlider.SetValueWithoutNotify((GameManager.Instance?.masterSFXVolume ?? 100) / 100f);
            volumeSlider.OnValueChanged += _ => UpdateMasterVolume();
        }
    }

    // ---- opening and closing ------------------------------------------------------------

    public void OpenMenu() => SetMenuShown(true, animate: true);

    public void CloseMenu() => SetMenuShown(false, animate: true);

    public void ToggleMenu() => SetMenuShown(!menuOpen, animate: true);

    // Esc in the open menu (or its policy panel) goes to them first; here it only comes with both closed.
    private void OnEscape() => ToggleMenu();

    private void SetMenuShown(bool open, bool animate)
    {
        menuOpen = open;
        if (menuRoot == null || menuPanel == null) return;
        menuRoot.KillTweens();
        float width = menuPanel.SizeDelta.X;
        if (open) menuRoot.SetActive(true);
        if (menuGroup != null) menuGroup.Interactable = open;
        if (menuScope != null) menuScope.Enabled = open;
        float from = menuPanel.AnchoredPosition.X;
        float to = open ? 0 : width;
        float alphaFrom = menuGroup?.Alpha ?? 1;
        float alphaTo = open ? 1 : 0;
        void Apply(float t)
        {
            menuPanel.AnchoredPosition = new Vector2(from + (to - from) * t, 0);
            if (menuGroup != null) menuGroup.Alpha = alphaFrom + (alphaTo - alphaFrom) * t;
        }
        if (!animate)
        {
            Apply(1);
            menuRoot.SetActive(open);
            return;
        }
        menuRoot.Animate(Constants.slideSeconds, Apply, open ? Ease.OutBack : Ease.InSine)
            .OnComplete(() => { if (!menuOpen) menuRoot.SetActive(false); });
    }

    // ---- tabs ------------------------------------------------------------------------

    public void LoadProfileScene() => LoadTab(ShellTab.Profile, SceneNames.Profile);

    public void LoadQuestionsScene() =>
        LoadTab(ShellTab.Questions, GameManager.Instance?.isTablet == true ? SceneNames.QuestionsForTablet : SceneNames.QuestionsForPhone);

    public void LoadLeaderboardScene() => LoadTab(ShellTab.Leaderboard, SceneNames.Leaderboard);

    // A tab is marked only when its scene is on its way: a scene missing from the build marks nothing.
    private void LoadTab(ShellTab tab, string scene)
    {
        if (!Host.HasScene(scene))
        {
            Log.Error($"The scene '{scene}' is not part of this build.");
            return;
        }
        ShellTabs.ColourLabels(tab, profileButton, questionsButton, leaderboardButton);
        TabChosen?.Invoke(tab);
        Load(scene);
    }

    public void LoadPasswordChangeScene() => Load(SceneNames.PasswordChange);

    public void SetProfilePicture()
    {
        if (sceneLoader == null)
        {
            Log.Error("No scene navigator: the photo screen cannot open.");
            return;
        }
        sceneLoader.nextSceneScreenOrientation = ScreenOrientation.Portrait;
        sceneLoader.nextSceneToLoadName = SceneNames.ProfilePicture;
        sceneLoader.LoadScene(sceneLoader.OrientationChangeSceneName);
    }

    public void ButtonPhotoPointerDown() { }

    /// <summary>A picture from outside the game becomes the avatar: its centred square is shown at once, uploaded and stored.</summary>
    public void SetProfilePictureFromWebBrowser(LoadedImage picture)
    {
        var square = Profile.PictureFile.AvatarSquare(picture);
        Scene.FindComponent<Profile.ProfileSceneController>()?.ShowPicture(square);
        StartCoroutine(SaveImageCoroutine(square));
    }

    public System.Collections.IEnumerator SaveImageCoroutine(LoadedImage square)
    {
        var game = GameManager.Instance;
        if (game == null) yield break;
        string name = ZindleStrings.ProfilePhotoFileName(game.currentUser?.user_id ?? 0);
        byte[] png = Profile.PictureFile.EncodeRgbPng(square);
        Log.Info("ATTEMPT TO SAVE IMAGE WITH NAME: " + name + " AND IMAGE DATA: " + png.Length);
        PutUserAvatar(png, name);
        yield return Platform.Timing.WaitForEndOfFrame.Instance;
        if (!Profile.AvatarFile.Replace(game, name, png)) pictureAlert?.Show(Constants.pictureNotSaved, Constants.pictureAlertSeconds);
    }

    public void PutUserAvatar(byte[] imageData, string fileName) =>
        APIManager.Instance.PutUserAvatar(imageData, fileName,
            (_, _) => Log.Info("IMAGE UPLOADED SUCCESSFULLY"),
            (error, _) => Log.Info("FAILED TO UPLOAD IMAGE (" + error + ")"));

    private void Load(string scene)
    {
        if (sceneLoader == null)
        {
            Log.Error("No scene navigator: cannot load " + scene);
            return;
        }
        sceneLoader.LoadScene(scene);
    }

    // ---- sign-out ------------------------------------------------------------------------

    public void Logout()
    {
        var api = APIManager.Instance;
        // The revocation is not awaited: the local sign-out below happens whatever it answers.
        api.DestroyUserToken(_ =>
        {
            Log.Info("Destroy User Token succeeded.");
            ForgetWebSession();
        }, (_, code) =>
        {
            Log.Info(Constants.destroyTokenFailed + " Error code: " + code);
            ForgetWebSession();
        });
        api.oauthController.Reset();
        var game = GameManager.Instance;
        if (game != null)
        {
            game.UnsubscribeLastUser(true);
            game.currentUser = new User();
            game.ClearSponsor();
            game.ClearProfilePhotoFileNames();
            game.logoutInBrowserRequired = true;
        }
        Load(SceneNames.Login);
    }

    // Runs when the revocation answers, possibly after "Login" has loaded: it touches only the
    // web view's cookies. The desktop HTTP layer keeps no per-site authentication credentials.
    private static void ForgetWebSession() => WebEngine.Shared.Cookies.Clear();

    // ---- volume, credits, privacy ----------------------------------------------------------

    public void UpdateMasterVolume()
    {
        if (volumeSlider == null) return;
        float value = volumeSlider.Value;
        if (Host.Services.TryGet<AudioSystem>() is { } audio) audio.MasterVolume = value;
        GameManager.Instance?.SetMasterVolume((int)(value * 100));
    }

    public void LaunchCreditsInBrowser() => ServerAddress.OpenInBrowser(Host, ZindleSettings.Current.creditsPageUrl);

    public void LoadPrivacyPolicy()
    {
        Busy(true);
        APIManager.Instance.GetPrivacyPolicy(html =>
        {
            Busy(false);
            if (IsDestroyed) return;
            OpenWebView(html);
        }, (_, _) => Busy(false));
    }

    public void OpenWebView(string content)
    {
        if (webViewHandler == null)
        {
            if (privacyPolicyPrefab == null || panelParent == null)
            {
                Log.Error("The menu has no web content panel.");
                return;
            }
            webViewHandler = privacyPolicyPrefab(panelParent);
        }
        webViewHandler.LaunchView(ZindleStrings.privacyPolicyTitle, content);
    }

    private void Busy(bool on)
    {
        var indicator = Host.Services.TryGet<Zindle.Platform.Device.BusyIndicator>();
        if (on) indicator?.Show();
        else indicator?.Hide();
    }
}
