using System.Net;
using System.Net.Sockets;
using Zindle.Core;

namespace Zindle.Tests.Screens.Shell;

/// <summary>The composition root's embedded workspace: its port, and the credentials it shares with the game.</summary>
public sealed class CompositionTests
{
    private static ZindleSettings Settings(int port) => ZindleSettings.Parse(
        Account.AccountWorkspace.TestSettingsJson.Replace("\"port\": 0", $"\"port\": {port}", StringComparison.Ordinal), "test");

    [Fact]
    public async Task A_port_in_use_gives_the_workspace_a_free_one_and_the_addresses_follow()
    {
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        int taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
        string dir = Path.Combine(Path.GetTempPath(), "zindle-composition-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = Settings(taken);
            await using var server = GameComposition.StartWorkspace(settings, dir);
            Assert.NotEqual(taken, server.Port);
            var resolved = settings.ResolvePort(server.Port);
            Assert.All(resolved.workspaceDomainSuffixes, s => Assert.EndsWith(":" + server.Port, s));
            Assert.Equal($"demo.localhost:{server.Port}", Assert.Single(resolved.loginAllowedURLs));
        }
        finally
        {
            blocker.Stop();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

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
        var ws = GameComposition.WorkspaceSettingsFor(Settings(0));
        Assert.Equal("zindle-test-client", ws.AppClient.Id);
        Assert.Equal("test-secret-value-1234", ws.AppClient.Secret);
        Assert.Equal("demo1234", ws.UserPasswords["demo"]);
        // The other seeded members keep their own passwords.
        Assert.Equal(Zindle.Workspace.WorkspaceSettings.Default.UserPasswords["player"], ws.UserPasswords["player"]);
    }
}
