using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Performance;

/// <summary>A local user floods the server with connections that never speak, while a member plays.</summary>
[Collection(nameof(ThroughputCollection))]
public sealed class ConnectionFloodTests(PlainServerFixture fixture, ITestOutputHelper output) : IClassFixture<PlainServerFixture>
{
    [Fact]
    public async Task An_idle_flood_is_refused_while_a_member_signs_in_and_plays()
    {
        // The flood that once took the process down; smaller where the file limit would not let this test hold it.
        var size = (int)Math.Min(1700, ConnectionLimits.OpenFileLimit() / 2 - 300);
        var flood = new List<Socket>();
        try
        {
            var connect = Stopwatch.StartNew();
            for (var i = 0; i < size; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, fixture.Server.Port);
                flood.Add(s);
            }
            output.WriteLine($"{size} idle connections opened in {connect.ElapsedMilliseconds} ms");
            using var slow = await SlowHeaders();

            // The member, on fresh connections in the middle of the flood.
            var play = Stopwatch.StartNew();
            var demo = fixture.Client();
            var (access, _) = await demo.SignIn("player");
            (await demo.Get("/api/user", access)).ShouldBe(200);
            var (round, question) = await Quiz.Unplayed(demo, access);
            (await Quiz.Post(demo, access, Quiz.Response(round, question, 250, Quiz.CorrectAnswers(question)))).ShouldBe(200);
            output.WriteLine($"member signed in and played in {play.ElapsedMilliseconds} ms");
            Assert.True(play.Elapsed < TimeSpan.FromSeconds(5), $"the member took {play.Elapsed.TotalSeconds:F1} s");

            // All but the newest few are closed at once; those last ones, and a client that sends its
            // headers a byte a second, go when their handshake or header time runs out.
            var closedAtOnce = flood.Count(ClosedByServer);
            output.WriteLine($"{closedAtOnce} of {size} closed at once");
            Assert.True(closedAtOnce >= size - new WorkspaceOptions().MaxPendingHandshakes - 16, $"only {closedAtOnce} of {size} were closed");
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(9) && (flood.Any(s => !ClosedByServer(s)) || !slow.Closed)) await Task.Delay(200);
            Assert.All(flood, s => Assert.True(ClosedByServer(s)));
            Assert.True(slow.Closed, "the slow client still holds its connection");
            output.WriteLine($"the rest closed {deadline.ElapsedMilliseconds} ms later");
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }

    private static bool ClosedByServer(Socket s)
    {
        try
        {
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>A TLS client that starts a request and then sends one byte of header a second.</summary>
    private async Task<SlowClient> SlowHeaders()
    {
        var client = new SlowClient();
        await client.Start(fixture.Server);
        return client;
    }

    private sealed class SlowClient : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly CancellationTokenSource stop = new();
        private SslStream tls = null!;

        public bool Closed { get; private set; }

        public async Task Start(WorkspaceServer server)
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
            tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
            await tls.AuthenticateAsClientAsync("demo.localhost");
            await tls.WriteAsync(Encoding.ASCII.GetBytes("GET /api/user HTTP/1.1\r\nHost: demo.localhost\r\n"));
            _ = Task.Run(Drip);
            _ = Task.Run(Listen);
        }

        // Whatever the server says (a 408, or nothing) before it hangs up.
        private async Task Listen()
        {
            var buffer = new byte[4096];
            try
            {
                while (await tls.ReadAsync(buffer, stop.Token) > 0) { }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
            Closed = !stop.IsCancellationRequested;
        }

        private async Task Drip()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await tls.WriteAsync("X"u8.ToArray(), stop.Token);
                    await tls.FlushAsync(stop.Token);
                    await Task.Delay(1000, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            tls.Dispose();
            tcp.Dispose();
        }
    }
}
