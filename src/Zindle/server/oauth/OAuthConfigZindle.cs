/*
 * Builds the form fields and the header that OAuthController.GenerateToken posts to the token
 * endpoint, one set of fields per grant. The password and client-credentials grants go out with
 * the Basic header, while the refresh grant goes without it and names the client in its form
 * instead.
 */
using Zindle.Core;

namespace Zindle.Server;

/// <summary>The token endpoint and the forms and headers of the three grants.</summary>
public static class OAuthConfigZindle
{
    public static string tokenPath => ServerConfiguration.oauthPath + APIEndPoints.oauthToken;

    public static class Header
    {
        public const string authorisation = "Authorization";
        public const string tokenPrefix = "Basic ";
        public static string fullToken => tokenPrefix + ServerConfiguration.authToken;
    }

    /// <summary>
    /// Put together on every read, so a request uses the configuration as it stands then.
    /// </summary>
    public static KeyValuePair<string, string>[] basicAuthHeader => [new(Header.authorisation, Header.fullToken)];

    public static KeyValuePair<string, string>[] LoginParameters(string username, string password) =>
        [new("grant_type", "password"), new("username", username), new("password", password)];

    public static KeyValuePair<string, string>[] refreshParameters(string refreshToken) =>
        [new("grant_type", "refresh_token"), new("refresh_token", refreshToken), new("client_id", ServerConfiguration.oauthClientId), new("scope", "openid")];

    public static KeyValuePair<string, string>[] clientParams => [new("grant_type", "client_credentials")];
}
