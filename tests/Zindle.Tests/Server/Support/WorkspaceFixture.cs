using System.Net.Http;
using System.Net.Http.Json;
using System.Text.Json;
using Zindle.Server;
using Zindle.Tests.Support;
using Zindle.Workspace;

namespace Zindle.Tests.Server.Support;

/// <summary>One real workspace server in test mode on a free loopback port, shared by a test class.</summary>
public class WorkspaceFixture : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "zindle-ws-" + Guid.NewGuid().ToString("N"));
    private HttpClient control = null!;

    public WorkspaceServer Server { get; private set; } = null!;
    public CertificatePins Pins { get; } = new();
    public int Port => Server.Port;

    public async Task InitializeAsync()
    {
        var options = new WorkspaceOptions
        {
            Port = 0,
            DataDirectory = dataDir,
            TestMode = true,
            Calendar = TestDay.Calendar,
            // A strictly rotating workspace: a refresh token is good for exactly one refresh.
            RefreshReuseGraceSeconds = 0,
        };
        Configure(options);
        Server = await WorkspaceServer.StartAsync(options);
        Pins.Add(Server.CertificateFingerprint);
        control = ZindleHttp.Create(Pins);
        control.BaseAddress = Server.BaseAddress();
        control.DefaultRequestHeaders.Add(WorkspaceServer.TestSecretHeader, TestSecret());
    }

    /// <summary>The secret of the test endpoints, as the server wrote it for this run.</summary>
    public string TestSecret() => File.ReadAllText(Server.TestSecretPath!).Trim();

    /// <summary>Changes to the options before the server starts.</summary>
    protected virtual void Configure(WorkspaceOptions options) { }

    public async Task DisposeAsync()
    {
        control.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Seeded state, no faults, empty request log.</summary>
    public void Reset()
    {
        Send(HttpMethod.Delete, "/_test/faults");
        Send(HttpMethod.Post, "/_test/reset");
    }

    public void ClearFaults() => Send(HttpMethod.Delete, "/_test/faults");

    public void Fault(string? method, string path, int status, string? body = null, bool drop = false, int times = 1, int delayMs = 0)
    {
        var rule = new Dictionary<string, object?> { ["path"] = path, ["status"] = status, ["body"] = body, ["drop"] = drop, ["times"] = times, ["delayMs"] = delayMs };
        if (method != null) rule["method"] = method;
        var r = control.PostAsJsonAsync("/_test/faults", rule).GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
    }

    public sealed record Logged(string method, string path, string query, string[] headers, string body);

    /// <summary>The requests the server received (its own control requests excluded).</summary>
    public List<Logged> Requests()
    {
        var json = control.GetStringAsync("/_test/requests").GetAwaiter().GetResult();
        return JsonSerializer.Deserialize<List<Logged>>(json)!;
    }

    private void Send(HttpMethod method, string path)
    {
        using var r = control.Send(new HttpRequestMessage(method, path));
        r.EnsureSuccessStatusCode();
    }
}
