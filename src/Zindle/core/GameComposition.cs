using System.Text;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Screens.Account;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Workspace;

namespace Zindle.Core;

/// <summary>
/// Puts the game together: the build settings, the embedded workspace with its pinned certificate,
/// the app-wide sources the core reads (clock, account URL, allowed hosts), every scene, and the
/// first screen.
/// </summary>
public static class GameComposition
{
    public const string FirstScene = SceneNames.Login;

    // The port the embedded workspace listens on in this run, 0 when it does not run.
    private static int embeddedPort;

    // The first screen's art, painted while the window opens.
    private static ArtLibrary.EarlyPaint? firstArt;

    /// <summary>The whole run; returns the process exit code.</summary>
    public static int Run(LaunchOptions options, AppInfo app)
    {
        // The art painter's first pictures cost more than the window takes to open: the first
        // screen's are painted meanwhile, for the window's size.
        _ = ArtLibrary.WarmUpInBackground();
        firstArt = options.Fullscreen || options.Headless ? null : ArtLibrary.PaintAhead(Path.Combine(AppContext.BaseDirectory, "assets", "art"),
            SceneHost.ViewportFor(options.WindowWidth, options.WindowHeight, Platform.Device.ScreenOrientation.Landscape).Height / ArtLibrary.ReferenceHeight,
            "account");
        _ = Platform.Particles.ParticleEmitter.PrepareArt();
        ZindleSettings settings;
        try
        {
            settings = ServerAccess.LoadSettings(options.SettingsFile);
        }
        catch (SettingsException e)
        {
            // Exit code 2 is kept for a wrong command line.
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        StorageDirectory storage;
        try
        {
            storage = new StorageDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The data folder cannot be used: " + e.Message);
            return 1;
        }
        // One copy per data folder: a second one would overwrite the first one's pending answers and tokens.
        using var folderLock = StorageLock.TryTake(storage);
        if (folderLock == null) return RefuseSecondCopy(options, app);

        string? webLogin = null;
        // Tokens come on standard input, never on the command line, where other users can read them.
        if (options.WebLogin) webLogin = Console.In.ReadToEnd().TrimEnd('\r', '\n');

        // One clock for the game and its embedded workspace, so that --date moves the demo's data too.
        var clock = new RealClock { FixedDate = options.Date };
        EmbeddedWorkspace? workspace = null;
        try
        {
            if (settings.embeddedWorkspaceEnabled && !options.NoEmbeddedWorkspace)
            {
                workspace = EmbeddedWorkspace.Start(settings, Path.Combine(storage.Root, "workspace"), new GameTimeProvider(clock));
                embeddedPort = workspace.Port;
                settings = ZindleSettings.Current;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The embedded workspace could not start: " + e.Message);
            return 1;
        }

        try
        {
            Apply(settings);
            WebBuildInterface.PendingLoginData = webLogin;
            return GameRunner.Run(options, app, [typeof(GameRunner).Assembly, typeof(GameComposition).Assembly], FirstScene, Configure, clock);
        }
        finally
        {
            workspace?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The data folder is another copy's: the message on standard error, and in a window unless
    /// headless; the exit code is 1 however the window ends.
    /// </summary>
    private static int RefuseSecondCopy(LaunchOptions options, AppInfo app)
    {
        Console.Error.WriteLine(ZindleStrings.alreadyRunning);
        if (options.Headless) return 1;
        options.Scene = null;
        GameRunner.Run(options, app, [], AlreadyRunningScene.Name,
            runner => runner.Host.Register(AlreadyRunningScene.Name, scene => AlreadyRunningScene.Build(scene, runner.Quit)));
        return 1;
    }

    /// <summary>Makes <paramref name="settings"/> the settings of this run and wires the sources the core reads.</summary>
    public static void Apply(ZindleSettings settings)
    {
        ZindleSettings.Current = settings;
        ZindleGeneral.AllowedDomainSuffixes = settings.allowedDomainSuffixes;
        ZindleGeneral.LoginAllowedURLs = () => GameManager.Instance?.loginAllowedURLs;
        ServerConfiguration.AccountUrlSource = () => GameManager.Instance?.currentAccountURL;
    }

    private static void Configure(GameRunner runner)
    {
        var host = runner.Host;
        AppClock.Source = host.Clock;
        // Around a letterboxed screen (a landscape screen in a tall window): the brand's night plum.
        host.Backdrop = Screens.ScreenUi.Plum;
        // Painted while the first screen shows, in the order the member meets the screens.
        if (host.Services.TryGet<ArtLibrary>() is { } art)
        {
            if (firstArt != null) art.Adopt(firstArt);
            art.PrepareFolders("account", "shell", "profile", "questions", "games");
        }
        // Closing the window while answers are being posted waits a moment for their outcome.
        runner.WorkInFlight = () => GameManager.Instance?.questionManager?.PostsInFlight > 0;
        ServerAccess.Attach(host);
        Games.GameSounds.Prepare();
        _ = new SceneFadeIn(host);
        // Every button answers a press with a soft click.
        if (host.Services.TryGet<AudioSystem>() is { } audio)
            host.Services.Add(new ButtonFeedback()).Pressed += _ => audio.PlayOneShot("click", 0.35f);
        host.SceneLoaded += _ =>
        {
            FillBuildLists(ZindleSettings.Current);
            FollowEmbeddedPort();
        };
        // A turn is the shape a scene is laid out in; the member's window keeps its size.
        if (host.Services.TryGet<Platform.Camera.ICameraService>() is { } cameras)
            Screens.Profile.CameraAccess.Probe = () => cameras.Devices.Count > 0;
    }

    /// <summary>The host lists of the build go to the app state once it exists.</summary>
    public static void FillBuildLists(ZindleSettings settings)
    {
        if (GameManager.Instance is not { } game) return;
        if (game.loginAllowedURLs.Count == 0) game.loginAllowedURLs.AddRange(settings.loginAllowedURLs);
        if (game.signUpAllowedURLs.Count == 0) game.signUpAllowedURLs.AddRange(settings.signUpAllowedURLs);
    }

    // A workspace chosen on an earlier run's port still means the embedded one, wherever it listens now.
    private static void FollowEmbeddedPort()
    {
        if (embeddedPort == 0 || GameManager.Instance is not { } game) return;
        if (OnEmbeddedPort(game.currentAccountURL, embeddedPort) is { } moved) game.SetCurrentAccountURL(moved);
    }

    /// <summary>
    /// A stored "name.localhost:port" address moved to <paramref name="port"/>; null when the address
    /// is not one of the embedded workspace's or already on that port.
    /// </summary>
    public static string? OnEmbeddedPort(string? accountUrl, int port)
    {
        if (string.IsNullOrEmpty(accountUrl)) return null;
        int colon = accountUrl.LastIndexOf(':');
        if (colon <= 0 || !accountUrl[..colon].EndsWith(".localhost", StringComparison.Ordinal)
            || !int.TryParse(accountUrl.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int stored)
            || stored == port)
            return null;
        return accountUrl[..colon] + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static WorkspaceSettings WorkspaceSettingsFor(ZindleSettings settings)
    {
        var defaults = WorkspaceSettings.Default;
        var client = defaults.AppClient;
        string credential = settings.authToken.Length > 0 ? Encoding.UTF8.GetString(Convert.FromBase64String(settings.authToken)) : "";
        int colon = credential.IndexOf(':');
        if (colon > 0)
            client = client with { Id = credential[..colon], Secret = credential[(colon + 1)..] };
        else if (settings.oauthClientId.Length > 0)
            client = client with { Id = settings.oauthClientId };
        var users = new Dictionary<string, string>(defaults.UserPasswords, StringComparer.OrdinalIgnoreCase);
        if (settings.testUsername.Length > 0 && settings.testPassword.Length > 0) users[settings.testUsername] = settings.testPassword;
        if (settings.testUsernamePhone.Length > 0 && settings.testPasswordPhone.Length > 0) users[settings.testUsernamePhone] = settings.testPasswordPhone;
        return new WorkspaceSettings { AppClient = client, ShortLivedClient = defaults.ShortLivedClient, UserPasswords = users };
    }
}
