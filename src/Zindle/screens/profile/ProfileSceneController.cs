using System.Collections;
using System.Globalization;
using StbImageWriteSharp;
using Zindle.Core;
using Zindle.Platform.Device;
using ScreenOrientation = Zindle.Screens.Shell.ScreenOrientation;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Profile;

/// <summary>
/// The home screen: this month's statistics with the league medal, the prizes left in the pot,
/// the avatar, the sponsor as a banner or as the whole background, the client logo and the
/// December look. Copies of the avatar and the sponsor image on the device show at once while
/// fresh ones are fetched.
/// </summary>
public sealed class ProfileSceneController : Component
{
    public static class Constants
    {
        public const string clientLogoPrefix = "quin";
        public const string metaSuffix = AvatarFile.MetaSuffix;
    }

    public Image? logoImage;
    public Sprite? logoPelto;
    public Image? backgroundImage;
    public Sprite? backgroundSpriteChristmas;
    public Image? customBackgroundFloor;
    public Image? flowersLeftImage;
    public Sprite? flowersLeftSpriteChristmas;
    public Image? flowersRightImage;
    public Sprite? flowersRightSpriteChristmas;
    public Node? userStatsParent;
    public Label? dateText;
    public Label? userStatisticsText;
    public Node? userStatsParentAlt;
    public Label? dateTextAlt;
    public Label? userStatisticsTextAlt;
    public Label? positionText;
    public Image? medalImage;
    public Sprite? firstMedalSprite;
    public Sprite? secondMedalSprite;
    public Sprite? thirdMedalSprite;
    public Label? prizeCount;
    public Image? profilePictureImage;
    public Node? profilePictureDefaultImage;
    public Button? profilePictureButton;
    public Node? photoPromptObj;
    public Image? bannerSponsorImage;
    public Button? bannerSponsorButton;
    public Node? bannerSponsorPanel;
    public Image? backgroundSponsorImage;
    public Button? backgroundSponsorButton;
    public Button? buzzButton;
    public ParticleEmitter? snowParticleGenerator;

    private SceneLoader? sceneLoader;
    private bool profilePictureCanBeChangedInApp = true;
    private string? sponsorURL;
    private readonly List<Texture> textures = [];
    // Bumped whenever the stored sponsor image is dropped, so that a write still waiting for the end of the frame is not made.
    private int sponsorWriteGeneration;

    public string? SponsorURL => sponsorURL;

    private static GameManager? Game => GameManager.Instance;

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    // ---- created ---------------------------------------------------------------------------

    protected override void Awake()
    {
        var game = Game;
        if (game?.currentAccountURL?.StartsWith(Constants.clientLogoPrefix, StringComparison.Ordinal) == true && logoImage != null && logoPelto != null)
            logoImage.Sprite = logoPelto;

        if (ZindleGeneral.IsChristmas())
        {
            if (ServerConfiguration.activeMode != RunningMode.Custom)
            {
                if (backgroundImage != null && backgroundSpriteChristmas != null) backgroundImage.Sprite = backgroundSpriteChristmas;
                if (flowersLeftImage != null && flowersLeftSpriteChristmas != null) flowersLeftImage.Sprite = flowersLeftSpriteChristmas;
                if (flowersRightImage != null && flowersRightSpriteChristmas != null) flowersRightImage.Sprite = flowersRightSpriteChristmas;
            }
            if (customBackgroundFloor != null) customBackgroundFloor.Color = Color.White;
            if (snowParticleGenerator != null)
            {
                snowParticleGenerator.Node.SetActive(true);
                if (!snowParticleGenerator.IsPlaying) snowParticleGenerator.Play();
            }
        }

        if (game == null || string.IsNullOrEmpty(game.currentSponsorDisplayType))
        {
            bannerSponsorPanel?.SetActive(false);
            userStatsParent?.SetActive(false);
            userStatsParentAlt?.SetActive(false);
        }
        else if (ZindleGeneral.LoadPNG(game.sponsorImageFilePath) is { } stored)
        {
            var sprite = MakeSprite(stored);
            var sponsor = new Sponsor { image = game.currentSponsorImage, link = game.currentSponsorLink, display_type = game.currentSponsorDisplayType };
            HandleSponsorResponse(sponsor, download: false);
            DisplaySponsorFor(sponsor.sponsorDisplayType, sprite);
        }

        medalImage?.Node.SetActive(false);
    }

    // ---- started -------------------------------------------------------------------------

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        // Until the photo screen is in the build, the picture is only a picture: no button, no prompt.
        if (!Host.HasScene(SceneNames.ProfilePicture))
        {
            profilePictureCanBeChangedInApp = false;
            if (profilePictureButton != null)
            {
                profilePictureButton.Enabled = false;
                if (profilePictureButton.TargetGraphic is { } face) face.StateTint = profilePictureButton.Colors.Normal;
            }
        }
        if (profilePictureButton != null) profilePictureButton.Interactable = profilePictureCanBeChangedInApp;
        buzzButton?.Node.SetActive(Host.HasScene(BuzzSceneFor(Game?.currentUser)));
        LoadDeviceProfilePicture(withPrompt: false);
        RequestUserStatistics();
        RefreshAvatar();
        RequestSponsor();
        RequestPrizePot();
        if (Game != null) Game.mapIsCurrentMonth = true;
        CameraAccess.RequestIfNeeded();
    }

    protected override void OnDestroy()
    {
        foreach (var t in textures) Host.Renderer.DestroyTexture(t);
        textures.Clear();
    }

    // ---- controls ------------------------------------------------------------------------

    public void ButtonPhotoWasPressed()
    {
        if (!profilePictureCanBeChangedInApp) return;
        sceneLoader?.LoadSceneWithOrientationChange(SceneNames.ProfilePicture, ScreenOrientation.Portrait);
    }

    public void ButtonPhotoPointerDown() { }

    public void ButtonBuzzWasPressed() => sceneLoader?.LoadScene(BuzzSceneFor(Game?.currentUser));

    /// <summary>Observers and members at a solo-buzz location host; everyone else plays.</summary>
    public static string BuzzSceneFor(User? user) =>
        user?.permissions?.can_observe == true || user?.locationCanSoloBuzz == true ? SceneNames.BuzzHost : SceneNames.BuzzPlayer;

    public void ButtonSponsorWasPressed()
    {
        if (!string.IsNullOrEmpty(sponsorURL)) ServerAddress.OpenInBrowser(Host, sponsorURL);
    }

    // ---- statistics ----------------------------------------------------------------------

    private void RequestUserStatistics()
    {
        string today = DateFormatHelper.toLongDayMonthYearString(AppClock.Now);
        if (dateText != null) dateText.Text = today;
        if (dateTextAlt != null) dateTextAlt.Text = today;
        Busy(true);
        APIManager.Instance.GetUserStatistics(stats =>
        {
            Busy(false);
            if (IsDestroyed) return;
            ShowStatistics(stats);
        }, (_, code) =>
        {
            Busy(false);
            if (IsDestroyed) return;
            if (code == 401)
            {
                sceneLoader?.LoadScene(SceneNames.ReLogin);
                return;
            }
            SetStatisticsText(ProfileStatistics.NoDataText);
            medalImage?.Node.SetActive(false);
            if (positionText != null) positionText.Text = "";
        });
    }

    private void ShowStatistics(UserStatistics stats)
    {
        if (positionText != null) positionText.Text = ProfileStatistics.PositionText(stats.position, Culture);
        if (medalImage != null)
        {
            var sprite = ProfileStatistics.MedalFor(stats.position) switch
            {
                Medal.First => firstMedalSprite,
                Medal.Second => secondMedalSprite,
                Medal.Third => thirdMedalSprite,
                _ => null,
            };
            if (sprite != null) medalImage.Sprite = sprite;
            medalImage.Node.SetActive(stats.position != 0);
        }
        SetStatisticsText(ProfileStatistics.Text(stats, Culture));
    }

    private void SetStatisticsText(string text)
    {
        if (userStatisticsText != null) userStatisticsText.Text = text;
        if (userStatisticsTextAlt != null) userStatisticsTextAlt.Text = text;
    }

    // ---- avatar --------------------------------------------------------------------------

    private void RefreshAvatar()
    {
        APIManager.Instance.GetUser(user =>
        {
            if (IsDestroyed) return;
            if (string.IsNullOrEmpty(user?.avatar))
            {
                LoadDeviceProfilePicture(withPrompt: true);
                return;
            }
            string name = AvatarName(user.avatar);
            if (StoredAvatarIsCurrent(Game?.currentProfilePictureFilename, name))
            {
                LoadDeviceProfilePicture(withPrompt: true);
                return;
            }
            DownloadAvatar(user.avatar, name);
        }, (_, _) =>
        {
            if (!IsDestroyed) LoadDeviceProfilePicture(withPrompt: true);
        });
    }

    /// <summary>The file name of an avatar address, without folder, query or extension.</summary>
    public static string AvatarName(string address)
    {
        string path = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsolutePath : address.Split('?', '#')[0];
        return Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(path));
    }

    /// <summary>
    /// The stored picture is at least as new as the server's when it has a real name and the
    /// server's name does not sort after it (uploads are named with a time stamp).
    /// </summary>
    public static bool StoredAvatarIsCurrent(string? storedName, string serverName) =>
        !string.IsNullOrEmpty(storedName)
        && storedName != GameManager.DefaultProfilePictureFilename
        && string.Compare(serverName, storedName, Culture, CompareOptions.None) <= 0;

    private void DownloadAvatar(string address, string name)
    {
        ImageDownload.Get(Host, address, CookieHeader(), (image, _) =>
        {
            if (IsDestroyed) return;
            StartCoroutine(SaveDownloadedAvatar(image, name));
            ShowAvatar(MakeSprite(image, round: true));
        }, _ =>
        {
            // Every avatar failure falls back to the picture on the device; the placeholder only when there is none.
            if (!IsDestroyed) LoadDeviceProfilePicture(withPrompt: true);
        });
    }

    private IEnumerator SaveDownloadedAvatar(LoadedImage image, string name)
    {
        var game = Game;
        if (game == null) yield break;
        byte[] png = EncodePng(image);
        yield return WaitForEndOfFrame.Instance;
        AvatarFile.Replace(game, name, png);
    }

    /// <summary>Shows a picture from outside the game as the avatar at once (it is stored separately).</summary>
    public void ShowPicture(LoadedImage square) => ShowAvatar(MakeSprite(square, round: true));

    private void LoadDeviceProfilePicture(bool withPrompt)
    {
        var game = Game;
        if (game != null && File.Exists(game.photoFilePath))
        {
            if (ZindleGeneral.LoadPNG(game.photoFilePath) is { } image) ShowAvatar(MakeSprite(image, round: true));
            else ShowPlaceholder(prompt: true);
            return;
        }
        ShowPlaceholder(prompt: withPrompt);
    }

    private void ShowAvatar(Sprite sprite)
    {
        if (profilePictureImage != null)
        {
            profilePictureImage.Sprite = sprite;
            profilePictureImage.Node.SetActive(true);
        }
        photoPromptObj?.SetActive(false);
        profilePictureDefaultImage?.SetActive(false);
    }

    private void ShowPlaceholder(bool prompt)
    {
        profilePictureImage?.Node.SetActive(false);
        profilePictureDefaultImage?.SetActive(true);
        if (prompt && profilePictureCanBeChangedInApp) photoPromptObj?.SetActive(true);
    }

    // ---- sponsor -------------------------------------------------------------------------

    private void RequestSponsor()
    {
        APIManager.Instance.GetSponsor((sponsor, _) =>
        {
            if (IsDestroyed) return;
            if (sponsor == null) Game?.ClearSponsor();
            else Game?.SaveSponsor(sponsor);
            HandleSponsorResponse(sponsor, download: true);
        }, (_, _) =>
        {
            if (!IsDestroyed) DisplaySponsorFor(SponsorDisplayType.None, null);
        });
    }

    private void HandleSponsorResponse(Sponsor? sponsor, bool download)
    {
        if (sponsor == null)
        {
            DisplaySponsorFor(SponsorDisplayType.None, null);
            return;
        }
        sponsorURL = sponsor.link;
        if (sponsor.sponsorDisplayType == SponsorDisplayType.Banner && bannerSponsorButton != null)
            bannerSponsorButton.Interactable = !string.IsNullOrEmpty(sponsor.link);
        if (download) FetchSponsorImage(sponsor);
    }

    private void FetchSponsorImage(Sponsor sponsor)
    {
        ImageDownload.Get(Host, sponsor.image, CookieHeader(), (image, _) =>
        {
            if (IsDestroyed) return;
            var type = sponsor.sponsorDisplayType;
            // A sponsor shown as none keeps no image on the device, so none is written.
            if (type != SponsorDisplayType.None) StartCoroutine(StoreSponsorImage(image));
            DisplaySponsorFor(type, MakeSprite(image));
        }, _ =>
        {
            if (IsDestroyed) return;
            if (bannerSponsorImage != null) bannerSponsorImage.Sprite = null;
            if (backgroundSponsorImage != null) backgroundSponsorImage.Sprite = null;
            DisplaySponsorFor(SponsorDisplayType.None, null);
        });
    }

    private IEnumerator StoreSponsorImage(LoadedImage image)
    {
        var game = Game;
        if (game == null) yield break;
        byte[] png = EncodePng(image);
        if (png.Length == 0) yield break;
        int generation = ++sponsorWriteGeneration;
        DeleteWithMeta(game.sponsorImageFilePath);
        yield return WaitForEndOfFrame.Instance;
        if (generation != sponsorWriteGeneration) yield break;
        WriteFile(game.sponsorImageFilePath, png);
    }

    /// <summary>Chooses where the sponsor shows: nowhere, as a banner beside the statistics, or as the whole background.</summary>
    public void DisplaySponsorFor(SponsorDisplayType type, Sprite? sprite)
    {
        switch (type)
        {
            case SponsorDisplayType.None:
                backgroundSponsorImage?.Node.SetActive(false);
                backgroundSponsorButton?.Node.SetActive(false);
                SetDrawn(backgroundImage, true);
                bannerSponsorPanel?.SetActive(false);
                SetDrawn(logoImage, true);
                userStatsParent?.SetActive(true);
                userStatsParentAlt?.SetActive(false);
                sponsorWriteGeneration++;
                if (Game != null) DeleteWithMeta(Game.sponsorImageFilePath);
                break;
            case SponsorDisplayType.Banner:
                if (bannerSponsorImage != null) bannerSponsorImage.Sprite = sprite;
                backgroundSponsorImage?.Node.SetActive(false);
                backgroundSponsorButton?.Node.SetActive(false);
                SetDrawn(backgroundImage, true);
                bannerSponsorPanel?.SetActive(true);
                SetDrawn(logoImage, true);
                userStatsParent?.SetActive(false);
                userStatsParentAlt?.SetActive(true);
                break;
            case SponsorDisplayType.Background:
                if (backgroundSponsorImage != null)
                {
                    backgroundSponsorImage.Sprite = sprite;
                    backgroundSponsorImage.Node.SetActive(true);
                }
                backgroundSponsorButton?.Node.SetActive(!string.IsNullOrEmpty(sponsorURL));
                SetDrawn(backgroundImage, false);
                bannerSponsorPanel?.SetActive(false);
                SetDrawn(logoImage, false);
                userStatsParent?.SetActive(false);
                userStatsParentAlt?.SetActive(true);
                break;
        }
    }

    // ---- prize pot -----------------------------------------------------------------------

    private void RequestPrizePot()
    {
        APIManager.Instance.GetInstantPrizePot(pot =>
        {
            if (!IsDestroyed && prizeCount != null) prizeCount.Text = (pot?.remaining ?? 0).ToString(CultureInfo.InvariantCulture);
        }, (_, _) =>
        {
            if (!IsDestroyed && prizeCount != null) prizeCount.Text = "";
        });
    }

    // ---- helpers -------------------------------------------------------------------------

    private static string? CookieHeader() =>
        Game?.currentUserCookiesString() != null ? Game.currentUserCookiesRequestHeaderString() : null;

    private static void SetDrawn(Image? image, bool drawn)
    {
        if (image != null) image.Enabled = drawn;
    }

    private Sprite MakeSprite(LoadedImage image, bool round = false)
    {
        var rgba = round ? RoundPicture.Mask(image) : image.Rgba;
        var texture = Host.Renderer.CreateTexture(image.Width, image.Height, rgba);
        textures.Add(texture);
        return Sprite.FromTexture(texture);
    }

    private static byte[] EncodePng(LoadedImage image)
    {
        if (image.Width <= 0 || image.Height <= 0) return [];
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static void DeleteWithMeta(string path) => AvatarFile.DeleteWithMeta(path);

    private static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"A picture could not be stored ({e.GetType().Name}).");
        }
    }

    private void Busy(bool on)
    {
        var indicator = Host.Services.TryGet<Zindle.Platform.Device.BusyIndicator>();
        if (on) indicator?.Show();
        else indicator?.Hide();
    }
}
