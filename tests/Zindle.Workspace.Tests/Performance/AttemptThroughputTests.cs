/*
 * Measures how many quiz attempts the server accepts per second over real connections. Three
 * members sign in, request bodies are prepared from this month's rounds, and an unmeasured warm-up
 * post per client precedes the timed run. The clients share one HttpClient, and each sends its
 * next post only after the last was answered, so at most 200 are in flight.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Performance;

[Collection(nameof(ThroughputCollection))]
public sealed class AttemptThroughputTests(PlainServerFixture fixture, ITestOutputHelper output) : IClassFixture<PlainServerFixture>
{
    /// <summary>
    /// 200 clients with 40 posts each make 8000 requests, which must finish within 4 s to reach
    /// 2000 a second.
    /// </summary>
    private const int Clients = 200;
    private const int PostsPerClient = 40;
    private const double RequiredPerSecond = 2000;

    [Fact]
    public async Task Two_hundred_concurrent_clients_sustain_two_thousand_attempt_posts_a_second()
    {
        var demo = fixture.Client();
        var members = new List<string>();
        foreach (var name in new[] { "demo", "player", "solo" }) members.Add((await demo.SignIn(name)).Access);
        var rounds = await Quiz.Rounds(demo, members[0], Quiz.ThisMonth());
        // One body per question, holding a single wrong response. Serialising them here keeps that
        // work out of the measured time.
        var bodies = rounds.SelectMany(r => r.GetProperty("questions").EnumerateArray().Select(q =>
                JsonSerializer.Serialize(new[] { Quiz.Response(r, q, 100, [Quiz.WrongAnswer(q)]) })))
            .ToArray();

        using var handler = LoopbackHandler.Create(fixture.Server.CertificateFingerprint);
        // A lower cap would make requests queue inside the client, and the figure would no longer
        // be the server's.
        handler.MaxConnectionsPerServer = Clients;
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var uri = new Uri(demo.Base, "/api/corvane/quiz/attempt");
        var failures = new ConcurrentBag<string>();

        async Task Post(int client, int n)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new StringContent(bodies[(client * 7 + n) % bodies.Length], Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + members[client % members.Count]);
            using var response = await http.SendAsync(request);
            if (!response.IsSuccessStatusCode) failures.Add($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }

        // Warm up: every connection made and the code paths compiled before the clock starts.
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Post(c, 0)));
        // Only failures from the timed run count.
        failures.Clear();

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Starts at 1 because the warm-up sent post 0. The limit is checked between posts and
            // does not cancel one under way.
            for (var n = 1; n <= PostsPerClient && !limit.IsCancellationRequested; n++) await Post(c, n);
        })));
        watch.Stop();

        var total = Clients * PostsPerClient;
        // Assumes that every post was sent, which holds only if the limit did not stop the loops;
        // hence the assertion on the limit comes before the one on speed.
        var perSecond = total / watch.Elapsed.TotalSeconds;
        output.WriteLine($"{total} attempt posts from {Clients} clients in {watch.Elapsed.TotalSeconds:F2} s: {perSecond:F0} requests/s");
        Assert.False(limit.IsCancellationRequested, "the run did not finish within 60 s");
        Assert.Empty(failures);
        Assert.True(perSecond >= RequiredPerSecond, $"{perSecond:F0} requests/s");
    }
}
