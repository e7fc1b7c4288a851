namespace Zindle.Core;

/// <summary>
/// The build's environment and the addresses of the chosen workspace. Every member is computed on
/// each use, so a change of workspace takes effect for the next request. Nothing is escaped here.
/// </summary>
public static class ServerConfiguration
{
    /// <summary>Where the chosen workspace's account URL (host, no scheme) comes from: the app state.</summary>
    public static Func<string?> AccountUrlSource { get; set; } = () => GameManager.Instance?.currentAccountURL;

    private static ZindleSettings Settings => ZindleSettings.Current;
    private static string accountURL => AccountUrlSource() ?? "";

    public static RunningMode activeMode => Settings.runningMode;
    public static string serverEnvironment => Settings.serverEnvironment;
    public static string apiCoreTarget => Settings.apiCoreTarget;
    public static string oauthClientId => Settings.oauthClientId;
    public static string authToken => Settings.authToken;
    public static string testUsername => Settings.testUsername;
    public static string testPassword => Settings.testPassword;
    public static string testUsernamePhone => Settings.testUsernamePhone;
    public static string testPasswordPhone => Settings.testPasswordPhone;

    public static string rootPath => accountURL + "/api/";
    public static string serverPath => "https://" + serverEnvironment + apiCoreTarget + rootPath;
    public static string basePath => "https://" + serverEnvironment + apiCoreTarget + accountURL;
    public static string oauthPath => "https://" + accountURL + "/oauth/";
    public static string logoutUrl => basePath + "/log-out";
}
