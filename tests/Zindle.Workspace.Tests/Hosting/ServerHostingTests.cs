/*
 * Tests how the server hosts itself: its authority and certificates, the permissions of its data
 * folder, the test endpoints and its answer to unknown hosts. Tests that need their own options or
 * folder start WorkspaceServer directly on a temporary path and delete it in a finally block.
 * Those that just need a running server get one from FixtureScope. The servers started here
 * directly ask for port 0, so the system picks a free port and they do not collide.
 */
using System.Security.Cryptography.X509Certificates;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Hosting;

public sealed class ServerHostingTests
{
    [Fact]
    public async Task Certificate_names_every_host_and_its_authority_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zindle-ws-cert-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The block shuts this server down before the second one opens the same folder, so the
            // authority has to be read back from disk.
            await using (var server = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir }))
            {
                first = server.CertificateFingerprint;
                var san = server.Certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
                var names = san.EnumerateDnsNames().Concat(san.EnumerateIPAddresses().Select(a => a.ToString())).ToHashSet();
                foreach (var host in new[] { "demo.localhost", "compact.localhost", "nozindle.localhost", "noprefix.localhost", "signup.localhost", "localhost", "127.0.0.1" })
                    Assert.Contains(host, names);
                Assert.Equal(server.Authority.SubjectName.Name, server.Certificate.IssuerName.Name);
                // The published fingerprint is the SHA-256 of the authority's certificate in
                // upper-case hex, not that of the server certificate. A client can therefore keep
                // one pin while the server presents different certificates for different hosts.
                Assert.Equal(first, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(server.Authority.RawData)));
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
        // Sixty-four hex digits is the length of a SHA-256 fingerprint, so the pin is well formed
        // and fails because it does not match.
        using var http = new HttpClient(LoopbackHandler.Create(new string('A', 64)));
        // HttpClient reports a failed TLS handshake as HttpRequestException, so no response is
        // ever received.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(fixture.Inner.Server.BaseAddress()));
    }

    [Fact]
    public async Task Without_test_mode_the_test_endpoints_do_not_exist()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zindle-ws-plain-" + Guid.NewGuid().ToString("N"));
        try
        {
            // TestMode is left unset here, and the 404 answers show that it is off by default.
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

    /// <summary>
    /// The second name begins with a known host, so the lookup must compare the whole name and not
    /// a prefix.
    /// </summary>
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

    [Theory]
    [InlineData("acme.localhost")]
    [InlineData("a.b.c.localhost")]
    public async Task Any_localhost_name_gets_a_certificate_for_itself_from_the_authority(string host)
    {
        await using var fixture = new FixtureScope();
        X509Certificate2? seen = null;
        using var handler = LoopbackHandler.Create(fixture.Inner.Server.CertificateFingerprint);
        // The pinning callback is wrapped, not replaced: the new one records the certificate and
        // still leaves the decision to the pin.
        var pinned = handler.SslOptions.RemoteCertificateValidationCallback!;
        handler.SslOptions.RemoteCertificateValidationCallback = (sender, cert, chain, errors) =>
        {
            // A separate copy is loaded from the raw bytes so that it can be examined after the
            // connection is done with its own object.
            seen = X509CertificateLoader.LoadCertificate(cert!.GetRawCertData());
            return pinned(sender, cert, chain, errors);
        };
        using var http = new HttpClient(handler);

        using var answer = await http.GetAsync(fixture.Inner.Server.BaseAddress(host));

        // The handshake succeeds although no workspace has this name; the refusal comes
        // afterwards, as an HTTP status.
        Assert.Equal(503, (int)answer.StatusCode);
        // The certificate names the requested host alone, so it was made for this name and is not
        // the shared one.
        Assert.Equal([host], seen!.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single().EnumerateDnsNames());
        Assert.Equal(fixture.Inner.Server.Authority.SubjectName.Name, seen.IssuerName.Name);
        seen.Dispose();
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Every_file_in_the_data_folder_is_the_owners_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var dir = Path.Combine(Path.GetTempPath(), "zindle-ws-modes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A database left world-readable by an earlier version is narrowed too.
        File.WriteAllText(Path.Combine(dir, "workspace.db"), "");
        // In octal this is 644, and the folder below gets 755. Others can read both, so the test
        // fails unless the server tightens what it finds.
        File.SetUnixFileMode(Path.Combine(dir, "workspace.db"), (UnixFileMode)0b110_100_100);
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        try
        {
            await using (var server = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir, TestMode = true }))
            {
                await server.ResetAsync();
                // Files are listed while the server runs, because SQLite normally removes the -wal
                // and -shm files when the last connection closes.
                var files = Directory.GetFiles(dir).Select(Path.GetFileName).ToList();
                // The first argument is the set that must be present. Further files are allowed,
                // but the loop below holds them to the same mode.
                Assert.Superset(new HashSet<string?> { "workspace.db", "workspace.db-wal", "workspace.db-shm", "workspace-ca.pem", "workspace-ca-key.pem", "test-secret" }, files.ToHashSet());
                foreach (var file in Directory.GetFiles(dir))
                    Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file} is {File.GetUnixFileMode(file)}");
            }
            // The folder needs the execute bit as well, since without it the owner could not open
            // the files inside.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_data_folder_that_belongs_to_someone_else_is_refused_and_left_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the owner check reads Linux's statx");
        string foreign;
        string? made = null;
        if (geteuid() == 0)
        {
            // As root, a folder handed to nobody (65534) stands for another user's.
            made = foreign = Path.Combine(Path.GetTempPath(), "zindle-ws-foreign-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(foreign);
            // Mode 777 opens the folder to everyone, so a refusal must be about ownership and not
            // about missing access.
            File.SetUnixFileMode(foreign, (UnixFileMode)0b111_111_111);
            // A failed chown would leave the folder owned by root and make the test meaningless,
            // so its result is checked.
            Assert.Equal(0, chown(foreign, 65534, 65534));
        }
        else
        {
            // An ordinary user does not own the root folder, so it can serve as is. made stays
            // null, which keeps the cleanup from deleting it.
            foreign = "/";
        }
        // The link belongs to the current user but its target does not, so the owner check has to
        // look through the link.
        var link = Path.Combine(Path.GetTempPath(), "zindle-ws-link-" + Guid.NewGuid().ToString("N"));
        File.CreateSymbolicLink(link, foreign);
        try
        {
            var before = File.GetUnixFileMode(foreign);
            foreach (var dir in new[] { foreign, link })
                await Assert.ThrowsAsync<UnauthorizedAccessException>(() => WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir }));
            Assert.Equal(before, File.GetUnixFileMode(foreign));
            // No key or database file may appear, so the refusal has to come before anything is
            // written.
            Assert.DoesNotContain(Directory.GetFiles(foreign), f => Path.GetFileName(f).StartsWith("workspace", StringComparison.Ordinal));
        }
        finally
        {
            // This removes the link itself and leaves the folder it points to.
            File.Delete(link);
            if (made != null) Directory.Delete(made, recursive: true);
        }
    }

    [Fact]
    public void The_default_data_folder_is_the_users_own_not_a_shared_temporary_one()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; otherwise an empty
        // string would come back.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(home, "zindle-workspace"), new WorkspaceOptions().DataDirectory);
        Assert.False(new WorkspaceOptions().DataDirectory.StartsWith(Path.GetTempPath(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the effective user id, where 0 means root. It is called after the Linux check, so libc
    /// is there to load.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// Returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int chown(string path, uint owner, uint group);

    /// <summary>A fixture used within one test.</summary>
    private sealed class FixtureScope : IAsyncDisposable
    {
        public WorkspaceFixture Inner { get; } = new();
        /// <summary>
        /// A constructor cannot await, so it blocks until the fixture has started; Inner.Server is
        /// ready as soon as the scope exists.
        /// </summary>
        public FixtureScope() => Inner.InitializeAsync().GetAwaiter().GetResult();
        public async ValueTask DisposeAsync() => await Inner.DisposeAsync();
    }
}
