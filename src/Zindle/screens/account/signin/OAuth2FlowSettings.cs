namespace Zindle.Screens.Account;

/// <summary>The browser sign-in's settings: who the app is, what it asks for and where the workspace answers.</summary>
public sealed class OAuth2FlowSettings
{
    public string clientId = "";
    public string scope = "openid";
    public string responseType = "code";
    public string grantType = "authorization_code";
    public string codeChallengeMethod = "S256";

    /// <summary>No cookies shared with other browser sessions; the system browser decides this on the desktop.</summary>
    public bool ephemeralSession = true;

    public string authorizationEndpoint = "";
    public string tokenEndpoint = "";
}
