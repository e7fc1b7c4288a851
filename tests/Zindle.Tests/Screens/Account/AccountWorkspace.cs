/*
 * Runs one workspace server for the account tests and gives them its settings, a client that
 * trusts its certificate, and control over its faults and request log. InitializeAsync must finish
 * first, since the server, settings and client are null until then and the addresses need the
 * server's port. Tests then queue faults, act through the game and read back the requests. The
 * control calls go to the server's test endpoints with a secret that the server keeps in a file.
 * All tests of the collection share this state, so it has to be reset between them.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Zindle.Core;
using Zindle.Workspace;
using Zindle.Server;

namespace Zindle.Tests.Screens.Account;

/// <summary>The substitute workspace in test mode, started once for the account tests, with the game's test settings.</summary>
public sealed class AccountWorkspace : IAsyncLifetime
{
    /// <summary>
    /// The {port} marks stay in the text until the server has a port. The order of
    /// workspaceDomainSuffixes matters: tests expect a bare "demo" to be tried with the first entry
    /// before the others.
    /// </summary>
    public const string TestSettingsJson = """
        {
          "runningMode": "Demo",
          "serverEnvironment": "",
          "apiCoreTarget": "",
          "oauthClientId": "zindle-test-client",
          "authToken": "emxwMXcvDELpo7GzA1xkMD65SuPlj6Lft7NxtdI0ZVReqHCmDTPmLaO=",
          "allowedDomainSuffixes": [".corvane.localhost:{port}", ".localhost:{port}"],
          "workspaceDomainSuffixes": [".localhost:{port}", ".corvane.localhost:{port}", ".zindle.localhost:{port}"],
          "loginAllowedURLs": ["demo.localhost:{port}"],
          "signUpAllowedURLs": ["signup.localhost:{port}"],
          "cookieOrigins": ["https://a.localhost/", "https://b.localhost/", "https://c.localhost/", "https://d.localhost/", "https://e.localhost/", "https://f.localhost/"],
          "creditsPageUrl": "https://help.localhost:{port}/credits",
          "testUsername": "demo",
          "testPassword": "demo1234",
          "testUsernamePhone": "demo",
          "testPasswordPhone": "demo1234",
          "embeddedWorkspace": { "enabled": true, "port": 0 },
          "pinnedCertificateSha256": []
        }
        """;

    /// <summary>
    /// A new name for each run keeps data left by an earlier or parallel run out of this one.
    /// </summary>
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zindle-account-ws-" + Guid.NewGuid().ToString("N"));
    public WorkspaceServer Server { get; private set; } = null!;
    public ZindleSettings Settings { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string Demo => $"demo.localhost:{Server.Port}";

    public async Task InitializeAsync()
    {
        // The order is forced: the server needs settings to start, and the settings need the port
        // that it picks because Port is 0. So the raw form starts the server, and the resolved
        // form is what the tests use.
        var raw = ZindleSettings.Parse(TestSettingsJson, "test settings");
        Server = await WorkspaceServer.StartAsync(new WorkspaceOptions
        {
            Port = 0, DataDirectory = DataDirectory, TestMode = true, Calendar = Support.TestDay.Calendar, Settings = GameComposition.WorkspaceSettingsFor(raw),
        });
        Settings = raw.ResolvePort(Server.Port);
        // The game's own client and certificate check: every candidate host must pass it as it would in the game.
        Http = ZindleHttp.Create(new CertificatePins([Server.CertificateFingerprint]));
        // A server that stops answering fails a test after 20 seconds and does not hang the run.
        Http.Timeout = TimeSpan.FromSeconds(20);
    }

    /// <summary>
    /// Faults are removed before the data is reset, so a leftover fault cannot outlive the reset.
    /// The answers are disposed without a look at their status.
    /// </summary>
    public async Task ResetAsync()
    {
        (await Control(HttpMethod.Delete, "/_test/faults")).Dispose();
        (await Control(HttpMethod.Post, "/_test/reset")).Dispose();
    }

    /// <summary>A request to the test endpoints, with this run's secret.</summary>
    private Task<HttpResponseMessage> Control(HttpMethod method, string path, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, Url(path)) { Content = content };
        // Trim removes a line end from the file's text, which a header value may not contain.
        request.Headers.Add(WorkspaceServer.TestSecretHeader, File.ReadAllText(Server.TestSecretPath!).Trim());
        return Http.SendAsync(request);
    }

    /// <summary>Fresh data, no faults, an empty request log (for the middle of a test).</summary>
    public void Reset() => ResetAsync().GetAwaiter().GetResult();

    public string Url(string path) => $"https://{Demo}{path}";

    /// <summary>Queues a forced answer for the next <paramref name="times"/> requests to <paramref name="path"/>.</summary>
    public void Fault(string path, int status, int times = 1, bool drop = false, string? method = null, int delayMs = 0)
    {
        // The property names become the JSON keys of the rule, so renaming a parameter here
        // changes what the server receives. A null method is sent as null.
        var rule = JsonSerializer.Serialize(new { method, path, status, times, drop, delayMs });
        using var r = Control(HttpMethod.Post, "/_test/faults", new StringContent(rule, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        // A rule the server rejects must fail here; otherwise the test would go on without its
        // fault.
        r.EnsureSuccessStatusCode();
    }

    /// <summary>The paths of the requests received so far (the test endpoints left out).</summary>
    public List<string> Requests()
    {
        using var r = Control(HttpMethod.Get, "/_test/requests").GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
        var json = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(json);
        // Gives entries such as "POST /oauth/token" in the order the server lists them. Tests
        // compare these texts, so a change of form breaks their counts.
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("method").GetString() + " " + e.GetProperty("path").GetString())
            .Where(p => !p.Contains("/_test/", StringComparison.Ordinal)).ToList();
    }

    public async Task DisposeAsync()
    {
        // Client first, then server, then the directory, which the server may use until it has
        // stopped. An IOException while deleting is ignored so that leftovers do not fail the run.
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
