using System.Security.Cryptography.X509Certificates;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Hosting;

public sealed class ServerHostingTests
{
    [Fact]
    public async Task Certificate_names_every_host_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zindle-ws-cert-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            await using (var server = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir }))
            {
                first = server.CertificateFingerprint;
                var san = server.Certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
                var names = san.EnumerateDnsNames().Concat(san.EnumerateIPAddresses().Select(a => a.ToString())).ToHashSet();
                foreach (var host in new[] { "demo.localhost", "compact.localhost", "nozindle.localhost", "noprefix.localhost", "signup.localhost", "localhost", "127.0.0.1" })
                    Assert.Contains(host, names);
                Assert.True(File.Exists(server.CertificatePath));
                Assert.Contains("BEGIN CERTIFICATE", await File.ReadAllTextAsync(server.CertificatePath));
            }
            await using (var again = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir }))
                Assert.Equal(first, again.CertificateFingerprint);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_client_pinning_another_fingerprint_refuses_the_connection()
    {
        await using var fixture = new FixtureScope();
        using var http = new HttpClient(LoopbackHandler.Create(new string('A', 64)));
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(fixture.Inner.Server.BaseAddress()));
    }

    [Fact]
    public async Task Without_test_mode_the_test_endpoints_do_not_exist()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zindle-ws-plain-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir });
            using var http = new HttpClient(LoopbackHandler.Create(server.CertificateFingerprint));
            var client = new WorkspaceClient(http, server, "demo.localhost");
            (await client.Send(HttpMethod.Post, "/_test/reset")).ShouldBeJsonError(404);
            (await client.Get("/_test/requests")).ShouldBeJsonError(404);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("unknown.localhost")]
    [InlineData("demo.localhost.evil.localhost")]
    public async Task Unknown_hosts_get_a_json_503_as_a_workspace_platform_answers_a_name_it_does_not_host(string host)
    {
        await using var fixture = new FixtureScope();
        var answer = await fixture.Inner.Client(host).Get("/api/corvane/configv2");
        answer.ShouldBeJsonError(503);
        Assert.Equal("unknown_workspace", answer.Json.GetProperty("error").GetString());
    }

    /// <summary>A fixture used within one test.</summary>
    private sealed class FixtureScope : IAsyncDisposable
    {
        public WorkspaceFixture Inner { get; } = new();
        public FixtureScope() => Inner.InitializeAsync().GetAwaiter().GetResult();
        public async ValueTask DisposeAsync() => await Inner.DisposeAsync();
    }
}
