using Zindle.Core.Nrbf;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Screens.Buzz;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Core;

/// <summary>
/// The app state that outlives every scene: the workspace, the signed-in member, the last user
/// name, sponsor and photo names, the volume, the workspace cookies and a few display flags. The
/// persisted part goes to "/GameManager.dat" through the setters, each of which rewrites the file.
/// It lives on the one surviving object, beside the long-lived service components.
/// </summary>
public sealed class GameManager : Component
{
    public const string ObjectName = "GameManager";
    public const string DefaultProfilePictureFilename = "zindleProfilePhoto";
    public const string SponsorImageFileName = "currentSponsorImage";
    public const string AllTopic = "all";
    private const string CookieSeparator = ",CloudFront";
    private const string CookiePrefix = "CloudFront";

    public static GameManager? Instance { get; private set; }

    // Sibling components, taken from the same object when it is created.
    public SceneLoader? sceneLoader;
    public QuestionManager? questionManager;
    public CustomBuzzManager? customBuzzManager;
    public FirebaseManager? firebaseManager;
    public ServiceCaller? serviceCaller;

    public bool firstTimeOnboard = true;
    public bool mapIsCurrentMonth = true;
    public bool isTablet;
    public string? currentAccountURL;
    public string? currentFirebaseTopicPrefix;
    public bool currentFullLeaderboardDisplay;
    public string? lastLoggedInUsername;
    public User? currentUser;
    public bool logoutInBrowserRequired;
    public string? currentProfilePictureFilename = DefaultProfilePictureFilename;
    public string? lastProfilePictureFilename;
    public string currentSponsorImageFileName = SponsorImageFileName;
    public string? currentSponsorImage = "";
    public string? currentSponsorLink;
    public string? currentSponsorDisplayType;
    public int masterSFXVolume = 100;
    public int networkBroadcastKey = 3939;

    /// <summary>Workspace hosts accepted at login besides the allowed domain suffixes; a build setting.</summary>
    public List<string> loginAllowedURLs = new();

    /// <summary>Workspace hosts that offer self sign-up; a build setting.</summary>
    public List<string> signUpAllowedURLs = new();

    public float interSceneAnimatorTime;

    private const string gameManagerDataPath = "/GameManager.dat";
    private string? currentUserCookies;
    private StorageDirectory? storage;

    // The record the file holds as far as this run knows; null until it has been read or written.
    private byte[]? savedRecord;

    /// <summary>The global audio volume (0 to 1) set at start-up from <see cref="masterSFXVolume"/>.</summary>
    public float globalVolume { get; private set; } = 1f;

    /// <summary>The storage folder; the host's unless set before the object wakes.</summary>
    public StorageDirectory Storage
    {
        get => storage ??= Host.Services.Get<StorageDirectory>();
        set => storage = value;
    }

    public string photoFilePath => PhotoFilePathFor(currentProfilePictureFilename);

    /// <summary>Where the avatar file of that name lives in the storage folder.</summary>
    public string PhotoFilePathFor(string? fileName) => Path.Combine(Storage.Root, StorageFileName.Component(fileName ?? "") + ".png");

    public string sponsorImageFilePath => Path.Combine(Storage.Root, StorageFileName.Component(currentSponsorImageFileName) + ".png");

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            // A second object: the first stays the only one.
            Node.Destroy();
            return;
        }
        Instance = this;
        if (Node.Parent is null) Host.KeepAcrossLoads(Node);

        sceneLoader = GetComponent<SceneLoader>();
        questionManager = GetComponent<QuestionManager>();
        customBuzzManager = GetComponent<CustomBuzzManager>();
        firebaseManager = GetComponent<FirebaseManager>();
        serviceCaller = GetComponent<ServiceCaller>() ?? Node.AddComponent<ServiceCaller>();
        serviceCaller.SaveCookies = SaveCurrentUserCookies;
        InitGame();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void InitGame()
    {
        float dpi = Host.Services.TryGet<DeviceInfo>()?.Dpi ?? DeviceInfo.DefaultDpi;
        isTablet = IsTabletScreen(Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight, dpi);
        LoadPersistentData();
        globalVolume = masterSFXVolume / 100f;
        if (Host.Services.TryGet<AudioSystem>() is { } audio) audio.MasterVolume = globalVolume;
    }

    /// <summary>A diagonal of more than six inches; exactly six is a phone.</summary>
    public static bool IsTabletScreen(int width, int height, float dotsPerInch)
    {
        float diagonal = MathF.Sqrt((float)width * width + (float)height * height);
        return diagonal / dotsPerInch > 6.0f;
    }

    // ---- persisted setters ---------------------------------------------------------------

    public void SetFirstTimeOnBoard(bool isFirstTime)
    {
        firstTimeOnboard = isFirstTime;
        SavePersistentData();
    }

    public void SetCurrentAccountURL(string? url)
    {
        currentAccountURL = url?.ToLowerInvariant();
        SavePersistentData();
    }

    public void SetCurrentFirebaseTopicPrefix(string? prefix)
    {
        currentFirebaseTopicPrefix = prefix;
        SavePersistentData();
    }

    public void SetFullLeaderboardDisplay(bool enabled)
    {
        currentFullLeaderboardDisplay = enabled;
        SavePersistentData();
    }

    public void SaveLastLoggedInUser(string? username)
    {
        lastLoggedInUsername = username;
        SavePersistentData();
    }

    public void SetMasterVolume(int value)
    {
        masterSFXVolume = Math.Clamp(value, 0, 100);
        SavePersistentData();
    }

    public void UpdateProfilePhotoFileName(string? fileName)
    {
        lastProfilePictureFilename = currentProfilePictureFilename;
        currentProfilePictureFilename = fileName;
        SavePersistentData();
    }

    public void ClearProfilePhotoFileNames()
    {
        currentProfilePictureFilename = "";
        lastProfilePictureFilename = "";
        SavePersistentData();
    }

    public void SaveCurrentUserCookies(string? cookies)
    {
        currentUserCookies = cookies;
        SavePersistentData();
    }

    public void SaveSponsor(Sponsor sponsor)
    {
        currentSponsorImage = sponsor.image;
        currentSponsorLink = sponsor.link;
        currentSponsorDisplayType = sponsor.display_type;
        SavePersistentData();
    }

    public void ClearSponsor()
    {
        currentSponsorImage = "";
        currentSponsorLink = "";
        currentSponsorDisplayType = "";
        SavePersistentData();
    }

    public void ClearUserDataForLogout()
    {
        ClearSponsor();
        ClearProfilePhotoFileNames();
    }

    /// <summary>
    /// Replaces the state file whole when its record changed; a setter that changes nothing (the
    /// same cookies again, after every answer) costs no write. When writing fails the values stay
    /// in memory, the failure is logged and the next save tries again.
    /// </summary>
    public void SavePersistentData()
    {
        var record = GameManagerDataMap.ToNrbf(ToData());
        byte[] bytes = NrbfWriter.Write(record);
        if (savedRecord != null && bytes.AsSpan().SequenceEqual(savedRecord)) return;
        try
        {
            NrbfFile.Save(Storage, gameManagerDataPath, record);
            savedRecord = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The app state could not be saved ({e.GetType().Name}).");
        }
    }

    /// <summary>Reads the state file if it is there and readable; otherwise the values stay.</summary>
    public void LoadPersistentData()
    {
        var current = ToData();
        if (!NrbfFile.TryLoad(Storage, gameManagerDataPath, o => GameManagerDataMap.FromNrbf(o, current), out var d)) return;
        firstTimeOnboard = d.firstTimeOnboard;
        currentAccountURL = d.currentAccountURL;
        currentFirebaseTopicPrefix = d.currentFirebaseTopicPrefix;
        currentFullLeaderboardDisplay = d.currentFullLeaderboardDisplay;
        currentUserCookies = d.currentUserCookies;
        lastLoggedInUsername = d.lastLoggedInUsername;
        masterSFXVolume = d.masterSFXVolume;
        currentProfilePictureFilename = d.currentProfilePictureFilename;
        lastProfilePictureFilename = d.lastProfilePictureFilename;
        currentSponsorImage = d.currentSponsorImage;
        currentSponsorLink = d.currentSponsorLink;
        currentSponsorDisplayType = d.currentSponsorDisplayType;
        savedRecord = NrbfWriter.Write(GameManagerDataMap.ToNrbf(ToData()));
    }

    private GameManagerData ToData() => new()
    {
        firstTimeOnboard = firstTimeOnboard,
        currentAccountURL = currentAccountURL,
        currentFirebaseTopicPrefix = currentFirebaseTopicPrefix,
        currentFullLeaderboardDisplay = currentFullLeaderboardDisplay,
        currentUserCookies = currentUserCookies,
        lastLoggedInUsername = lastLoggedInUsername,
        masterSFXVolume = masterSFXVolume,
        currentProfilePictureFilename = currentProfilePictureFilename,
        lastProfilePictureFilename = lastProfilePictureFilename,
        currentSponsorImage = currentSponsorImage,
        currentSponsorLink = currentSponsorLink,
        currentSponsorDisplayType = currentSponsorDisplayType,
    };

    // ---- background animation carried between screens ----------------------------------------

    /// <summary>Keeps how far the animator's current state has played, for the next screen.</summary>
    public void SaveInterSceneAnimationTimeFor(Animator animator) => interSceneAnimatorTime = animator.NormalizedTime;

    /// <summary>Plays the animator's current state (its first state before it has started) from the kept time, then forgets that time.</summary>
    public void StartAnimationAtInterSceneTime(Animator animator)
    {
        string? state = animator.CurrentStateName ?? animator.Controller?.DefaultState?.Name;
        if (state is not null) animator.Play(state, interSceneAnimatorTime);
        interSceneAnimatorTime = 0f;
    }

    // ---- cookies ---------------------------------------------------------------------------

    public string? currentUserCookiesString() => currentUserCookies;

    /// <summary>The stored "Set-Cookie" value cut into single cookies at every ",CloudFront".</summary>
    public string[] currentUserCookiesArray()
    {
        if (string.IsNullOrEmpty(currentUserCookies)) return Array.Empty<string>();
        var pieces = currentUserCookies.Split(CookieSeparator, StringSplitOptions.None);
        for (int i = 1; i < pieces.Length; i++) pieces[i] = CookiePrefix + pieces[i];
        return pieces;
    }

    /// <summary>Each cookie's name=value part, before its first ";".</summary>
    public string[] CurrentUserCookiesReducedArray() =>
        currentUserCookiesArray().Select(c => c.IndexOf(';') is int i and >= 0 ? c[..i] : c).ToArray();

    /// <summary>The value of a "Cookie" request header carrying every stored cookie.</summary>
    public string currentUserCookiesRequestHeaderString() => string.Join("; ", CurrentUserCookiesReducedArray());

    // ---- push topics -----------------------------------------------------------------------

    /// <summary>For a member who has just signed in; a different member first loses the previous member's topic.</summary>
    public void SubscribeUserToTopics(string username)
    {
        if (lastLoggedInUsername != username) UnsubscribeLastUser(false);
        firebaseManager?.SubscribeToTopic(ZindleStrings.FirebaseUserTopicName(username));
        firebaseManager?.SubscribeToTopic(AllTopic);
    }

    public void UnsubscribeLastUser(bool includingAllTopic)
    {
        if (!string.IsNullOrEmpty(lastLoggedInUsername))
            firebaseManager?.UnsubscribeFromTopic(ZindleStrings.FirebaseUserTopicName(lastLoggedInUsername));
        if (includingAllTopic) firebaseManager?.UnsubscribeFromTopic(AllTopic);
    }
}
