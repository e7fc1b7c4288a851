/*
 * Tests how the game starts its embedded workspace server and finds it: the port it gets, requests
 * sent before it is ready, a failed start, stored addresses and shared credentials. The server
 * tests go through Started, which writes settings to a temporary folder, loads them and starts the
 * workspace. Starting changes process-wide state in ZindleSettings and ZindleHttp, so each run
 * must be disposed to restore it. The address and credential tests call GameComposition directly
 * and start no server.
 */
using System.Net;
using System.Net.Sockets;
using Zindle.Core;
using Zindle.Server;

namespace Zindle.Tests.Screens.Shell;

/// <summary>The composition root's embedded workspace: its port, and the credentials it shares with the game.</summary>
public sealed class CompositionTests
{
    /// <summary>
    /// The port is swapped in by exact text match, so the spacing of the port entry in the shared
    /// JSON matters: if it changed, the port would silently stay 0.
    /// </summary>
    private static ZindleSettings Settings(int port) => ZindleSettings.Parse(
        Account.AccountWorkspace.TestSettingsJson.Replace("\"port\": 0", $"\"port\": {port}", StringComparison.Ordinal), "test");

    /// <summary>Starts the embedded workspace as the game does, and puts the process-wide HTTP state back afterwards.</summary>
    private sealed class Started : IAsyncDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this captures the settings
        /// before the start replaces them.
        /// </summary>
        private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
        private readonly string dir = Path.Combine(Path.GetTempPath(), "zindle-composition-" + Guid.NewGuid().ToString("N"));

        public Started(int port, Action<string>? spoil = null)
        {
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "zindle.settings.json");
            File.WriteAllText(file, Account.AccountWorkspace.TestSettingsJson.Replace("\"port\": 0", $"\"port\": {port}", StringComparison.Ordinal));
            var settings = ServerAccess.LoadSettings(file);
            string data = Path.Combine(dir, "workspace");
            // Runs before the server starts and gets the data folder's path, so a test can plant
            // an obstacle there. The folder has not been created here, so the callback must create
            // what it needs.
            spoil?.Invoke(data);
            Workspace = EmbeddedWorkspace.Start(settings, data, TimeProvider.System);
        }

        public EmbeddedWorkspace Workspace { get; }

        public async ValueTask DisposeAsync()
        {
            // The server stops before its folder is deleted, as it may hold files open there. The
            // completed task lets later requests through without waiting for a server that is
            // gone, and a folder that still cannot be deleted does not fail the test.
            await Workspace.DisposeAsync();
            ZindleHttp.LoopbackReady = Task.CompletedTask;
            ZindleSettings.Current = settingsBefore;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_port_in_use_gives_the_workspace_a_free_one_and_the_addresses_follow()
    {
        // Port 0 lets the system pick a free port; the listener then holds it, so the workspace is
        // asked for a port that is certainly taken.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        int taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
        try
        {
            await using var run = new Started(taken);
            var server = await run.Workspace.Started;
            Assert.NotEqual(taken, server.Port);
            Assert.Equal(run.Workspace.Port, server.Port);
            // The start puts the port really in use into the current settings, so the domain
            // suffixes and the login address must carry it and not the configured one.
            var resolved = ZindleSettings.Current;
            Assert.All(resolved.workspaceDomainSuffixes, s => Assert.EndsWith(":" + server.Port, s));
            Assert.Equal($"demo.localhost:{server.Port}", Assert.Single(resolved.loginAllowedURLs));
        }
        finally
        {
            blocker.Stop();
        }
    }

    [Fact]
    public async Task A_request_sent_while_the_workspace_starts_waits_for_it_and_gets_its_answer()
    {
        await using var run = new Started(0);
        // Sent at once: the server is still starting and its certificate not yet trusted.
        using var http = ZindleHttp.Create(ZindleHttp.Pins);
        // Deliberately not awaited yet, so that the next line can check the server is still
        // starting while the request is pending. The port is already known by then.
        var answer = http.GetAsync($"https://demo.localhost:{run.Workspace.Port}/api/corvane/configv2");
        Assert.False(run.Workspace.Started.IsCompleted);
        using var response = await answer.WaitAsync(TimeSpan.FromSeconds(30));
        // The request carries no credentials, so a 401 is the expected reply and shows that the
        // server itself answered.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_workspace_that_cannot_start_fails_the_waiting_requests_instead_of_holding_them()
    {
        // A folder where the database file should be.
        await using var run = new Started(0, data => Directory.CreateDirectory(Path.Combine(data, "workspace.db")));
        using var http = ZindleHttp.Create(ZindleHttp.Pins);
        // The time limit turns a request that hangs into a TimeoutException, which is not the
        // expected type and so fails the test.
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() =>
            http.GetAsync($"https://demo.localhost:{run.Workspace.Port}/api/corvane/configv2").WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(run.Workspace.Started.IsFaulted, failure.Message);
    }

    /// <summary>
    /// Null means the stored address needs no change. Only a localhost name with a valid port that
    /// differs from the current one is rewritten; another host, a missing or negative port, or
    /// empty text is left alone.
    /// </summary>
    [Theory]
    [InlineData("demo.localhost:5443", 40123, "demo.localhost:40123")]
    [InlineData("signup.localhost:40001", 5443, "signup.localhost:5443")]
    [InlineData("demo.localhost:5443", 5443, null)]
    [InlineData("acme.corvane.example", 40123, null)]
    [InlineData("acme.corvane.example:5443", 40123, null)]
    [InlineData("demo.localhost", 40123, null)]
    [InlineData("demo.localhost:-1", 40123, null)]
    [InlineData("", 40123, null)]
    public void A_stored_embedded_workspace_follows_the_port_it_listens_on_now(string stored, int port, string? expected) =>
        Assert.Equal(expected, GameComposition.OnEmbeddedPort(stored, port));

    [Fact]
    public void The_workspace_knows_the_game_s_client_and_test_user()
    {
        // The workspace takes its client and the demo user's password from the game's settings, so
        // that both sides agree at sign-in. No server listens here, so port 0 has no effect.
        var ws = GameComposition.WorkspaceSettingsFor(Settings(0));
        Assert.Equal("zindle-test-client", ws.AppClient.Id);
        Assert.Equal("test-secret-value-1234", ws.AppClient.Secret);
        Assert.Equal("demo1234", ws.UserPasswords["demo"]);
        // The other seeded members keep their own passwords.
        Assert.Equal(Zindle.Workspace.WorkspaceSettings.Default.UserPasswords["player"], ws.UserPasswords["player"]);
    }
}
