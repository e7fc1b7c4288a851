/*
 * Runs one server for a test class and owns its clock, data directory and HTTP client.
 * InitializeAsync must finish before Client or ResetAsync is used, since Server and Http are null
 * until then. The tests of a class share this state, so those that need a clean start call
 * ResetAsync first.
 */
using Zindle.Workspace.Hosting;

namespace Zindle.Workspace.Tests.Support;

/// <summary>One test-mode server per test class, in its own data directory.</summary>
public class WorkspaceFixture : IAsyncLifetime
{
    public WorkspaceServer Server { get; private set; } = null!;
    public ManualTimeProvider Clock { get; } = new() { Offset = TestCalendar.Offset };
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zindle-ws-tests-" + Guid.NewGuid().ToString("N"));
    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Called after the defaults are set and before the server starts, so a subclass can override
    /// any of them.
    /// </summary>
    protected virtual void Configure(WorkspaceOptions options) { }

    public async Task InitializeAsync()
    {
        var options = new WorkspaceOptions { Port = 0, DataDirectory = DataDirectory, TestMode = true, Clock = Clock };
        Configure(options);
        Server = await WorkspaceServer.StartAsync(options);
        // The handler needs the certificate fingerprint, which is read from the started server.
        Http = new HttpClient(LoopbackHandler.Create(Server.CertificateFingerprint)) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public WorkspaceClient Client(string host = "demo.localhost") => new(Http, Server, host);

    /// <summary>Freshly seeded data, no faults, an empty request log, the clock back on the test day.</summary>
    public async Task ResetAsync()
    {
        Clock.Offset = TestCalendar.Offset;
        await Server.ResetAsync();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // A file still in use may block the delete; leaving a temporary directory behind should
        // not fail the tests.
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
