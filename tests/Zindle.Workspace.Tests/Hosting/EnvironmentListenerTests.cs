/*
 * Starts a server while the environment holds common ASP.NET Core and Kestrel address variables,
 * and checks that none of them opens another port. The test gives each variable its own free port,
 * expects each port to refuse a connection, then signs in through the server's own address.
 * Environment variables belong to the whole process, so the class runs in a non-parallel
 * collection and clears them in the finally block.
 */
using System.Net;
using System.Net.Sockets;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Hosting;

/// <summary>Tests that change the process's environment run alone.</summary>
[CollectionDefinition(nameof(ProcessEnvironmentCollection), DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection;

[Collection(nameof(ProcessEnvironmentCollection))]
public sealed class EnvironmentListenerTests
{
    [Fact]
    public async Task Hosting_variables_in_the_environment_add_no_listener()
    {
        var ports = Enumerable.Range(0, 4).Select(_ => FreePort()).ToArray();
        var variables = new Dictionary<string, string>
        {
            ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{ports[0]}",
            ["DOTNET_URLS"] = $"http://127.0.0.1:{ports[1]}",
            ["ASPNETCORE_HTTP_PORTS"] = ports[2].ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Kestrel__Endpoints__Plain__Url"] = $"http://127.0.0.1:{ports[3]}",
        };
        var dir = Path.Combine(Path.GetTempPath(), "zindle-ws-env-" + Guid.NewGuid().ToString("N"));
        // The variables must be set before StartAsync, since a host reads its configuration while
        // it is being built.
        foreach (var (name, value) in variables) Environment.SetEnvironmentVariable(name, value);
        try
        {
            await using var server = await WorkspaceServer.StartAsync(new WorkspaceOptions { Port = 0, DataDirectory = dir });
            foreach (var port in ports)
            {
                using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                var refused = await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
                // Only a refusal counts; a timeout or routing error would not show that the port
                // is closed.
                Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
            }
            using var http = new HttpClient(LoopbackHandler.Create(server.CertificateFingerprint));
            // Signing in proves that the server was up and answering while the other ports
            // refused.
            var client = new WorkspaceClient(http, server, "demo.localhost");
            (await client.PasswordGrant("player", server.Settings.UserPasswords["player"])).ShouldBe(200);
        }
        finally
        {
            // Setting null removes the variable, so later tests do not inherit it.
            foreach (var name in variables.Keys) Environment.SetEnvironmentVariable(name, null);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; it is read before disposal releases it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
