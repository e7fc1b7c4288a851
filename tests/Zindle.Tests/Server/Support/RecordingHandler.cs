/*
 * Stands in for the network below an HttpClient: SendAsync first copies the request into Requests,
 * then takes the next queued factory to get its answer. Answers are used up in the order they were
 * queued, one for each request, so a test queues them before sending.
 */
using System.Net;
using System.Net.Http;

namespace Zindle.Tests.Server.Support;

/// <summary>An HTTP handler that keeps what was sent and answers with what the test queued.</summary>
internal sealed class RecordingHandler : HttpMessageHandler
{
    public sealed record Sent(HttpMethod Method, Uri Uri, Dictionary<string, string> Headers, byte[] Body);

    private readonly Queue<Func<HttpResponseMessage>> answers = new();
    public List<Sent> Requests { get; } = [];

    public void Answer(HttpStatusCode status, string body = "", params (string Name, string Value)[] headers) =>
        answers.Enqueue(() =>
        {
            var r = new HttpResponseMessage(status) { Content = new StringContent(body) };
            foreach (var (n, v) in headers) r.Headers.TryAddWithoutValidation(n, v);
            return r;
        });

    /// <summary>Answers with a response the test builds (a body of its own kind).</summary>
    public void Answer(Func<HttpResponseMessage> response) => answers.Enqueue(response);

    public void Fail(Exception e) => answers.Enqueue(() => throw e);

    /// <summary>
    /// The null is a marker: SendAsync sees it and waits without end, so only cancellation of the
    /// request, such as a client timeout, ends the call, with an exception.
    /// </summary>
    public void Hang() => answers.Enqueue(() => null!);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value));
        byte[] body = [];
        if (request.Content is not null)
        {
            foreach (var h in request.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            // The bytes are copied so that the record stays readable after the caller disposes the
            // request.
            body = await request.Content.ReadAsByteArrayAsync(token);
        }
        lock (Requests) Requests.Add(new Sent(request.Method, request.RequestUri!, headers, body));
        // With the queue empty, a request gets 200 with an empty body instead of an error.
        var next = answers.Count > 0 ? answers.Dequeue() : () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("") };
        var response = next();
        if (response is null)
        {
            await Task.Delay(Timeout.Infinite, token);
        }
        return response!;
    }
}
