/*
 * Sends HTTP requests to one host name of a running test server and returns each reply as an
 * Answer. The verb helpers and grant methods all end in Send, which adds the bearer token, the
 * test secret and any last adjustment. Send does not judge the status, so tests can examine
 * errors; SignIn and ClientToken do insist on 200, because they must read a token from the body.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zindle.Workspace.Tests.Support;

/// <summary>Requests to one workspace host of the test server, the way the app sends them.</summary>
public sealed class WorkspaceClient(HttpClient http, WorkspaceServer server, string host)
{
    public string Host { get; } = host;
    public Uri Base => server.BaseAddress(Host);
    public WorkspaceSettings Settings => server.Settings;
    public string Basic => WorkspaceSettings.BasicCredential(Settings.AppClient);

    /// <summary>
    /// The content is disposed together with the request, so a caller needs a new content object
    /// for each call. The path should start with a slash, which makes it replace whatever path Base
    /// has.
    /// </summary>
    public async Task<Answer> Send(HttpMethod method, string path, string? bearer = null, HttpContent? content = null,
        Action<HttpRequestMessage>? adjust = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(Base, path)) { Content = content };
        // Added without validation, so a test can send a malformed token and see how the server
        // answers it.
        if (bearer != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        // The secret is read from its file for each test endpoint request. Without a file no
        // header is sent.
        if (path.StartsWith("/_test", StringComparison.Ordinal) && TestSecret() is { } secret)
            request.Headers.TryAddWithoutValidation(WorkspaceServer.TestSecretHeader, secret);
        // Runs after the headers above are set, so a caller can remove or replace them, as the
        // tests for a missing or wrong secret do.
        adjust?.Invoke(request);
        using var response = await http.SendAsync(request);
        // The body is read in full before the response is disposed, which keeps the Answer usable
        // afterwards.
        var body = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, response.Headers, response.Content.Headers, body);
    }

    /// <summary>The secret the test endpoints ask for, as the server wrote it for this run; null outside test mode.</summary>
    public string? TestSecret() => server.TestSecretPath is { } file && File.Exists(file) ? File.ReadAllText(file).Trim() : null;

    public Task<Answer> Get(string path, string? bearer = null, Action<HttpRequestMessage>? adjust = null) =>
        Send(HttpMethod.Get, path, bearer, null, adjust);

    public Task<Answer> PostJson(string path, string json, string? bearer = null) =>
        Send(HttpMethod.Post, path, bearer, new StringContent(json, Encoding.UTF8, "application/json"));

    public Task<Answer> PutJson(string path, string json, string? bearer = null) =>
        Send(HttpMethod.Put, path, bearer, new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// With basic left null the request carries no Authorization header at all.
    /// </summary>
    public Task<Answer> PostForm(string path, IEnumerable<KeyValuePair<string, string>> fields, string? basic = null) =>
        Send(HttpMethod.Post, path, null, new FormUrlEncodedContent(fields), r =>
        {
            if (basic != null) r.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic);
        });

    public Task<Answer> PasswordGrant(string username, string password) =>
        PostForm("/oauth/token", [new("grant_type", "password"), new("username", username), new("password", password)], Basic);

    /// <summary>
    /// The client is named by client_id in the form, with no Basic header, unlike the password
    /// grant. Passing clientId lets a test refresh under another client.
    /// </summary>
    public Task<Answer> RefreshGrant(string refreshToken, string? clientId = null) =>
        PostForm("/oauth/token", [new("grant_type", "refresh_token"), new("refresh_token", refreshToken),
            new("client_id", clientId ?? Settings.AppClient.Id), new("scope", "openid")]);

    /// <summary>A member's access token (and refresh token).</summary>
    public async Task<(string Access, string Refresh)> SignIn(string username)
    {
        var answer = await PasswordGrant(username, Settings.UserPasswords[username]);
        answer.ShouldBe(200);
        return (answer.Json.GetProperty("access_token").GetString()!, answer.Json.GetProperty("refresh_token").GetString()!);
    }

    /// <summary>
    /// This token stands for the app and not for a member, so /api/user answers it with 403.
    /// </summary>
    public async Task<string> ClientToken()
    {
        var answer = await PostForm("/oauth/token", [new("grant_type", "client_credentials")], Basic);
        answer.ShouldBe(200);
        return answer.Json.GetProperty("access_token").GetString()!;
    }

    public static string Json(object value) => JsonSerializer.Serialize(value);
}
