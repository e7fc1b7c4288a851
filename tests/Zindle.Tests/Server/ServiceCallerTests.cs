/*
 * Drives ServiceCaller's static entry points against scripted HTTP answers. The constructor
 * registers a caller built on a private MainThreadQueue and a RecordingHandler, so requests are
 * captured instead of reaching the network. Most tests script an answer, go through Call, which
 * drains the queue until the callback has run, and then inspect the recorded request and the
 * returned CallbackLog. The registered caller, the timeout and the log event are static, so
 * Dispose resets them, and the shared collection keeps other server tests from running meanwhile.
 */
using Zindle.Platform.Diagnostics;
using System.Net;
using WebRequest = Zindle.Server.WebRequest;
using System.Net.Http;
using System.Text;
using Zindle.Core;
using Zindle.Platform.Threading;
using Zindle.Server;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class ServiceCallerTests : IDisposable
{
    private const string Url = "https://demo.localhost:5443/api/x";
    private readonly MainThreadQueue queue = new();
    private readonly RecordingHandler handler = new();
    private readonly List<string> cookies = [];
    private readonly List<string> log = [];
    private readonly Action<string, bool> listener;

    public ServiceCallerTests()
    {
        // SaveCookies is pointed at a list, so a test can see exactly what would be stored and how
        // often.
        var caller = new ServiceCaller(queue, new HttpClient(handler)) { SaveCookies = cookies.Add };
        ServiceCaller.Register(caller);
        // Held in a field because Dispose must unsubscribe this same delegate. The lock is there
        // because lines can be written from threads other than the test's.
        listener = (line, _) => { lock (log) log.Add(line); };
        Log.LineWritten += listener;
    }

    public void Dispose()
    {
        Log.LineWritten -= listener;
        ServiceCaller.Register(null);
        // The timeout test lowers this static value to 200 ms, which would otherwise carry over
        // into later tests.
        ServiceCaller.RequestTimeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// Pairs up a flat list: Map("a", "1", "b", "2") gives (a, 1) and (b, 2). It returns an array,
    /// not a dictionary, so that order and repeated keys survive, which the header and form tests
    /// depend on.
    /// </summary>
    private static KeyValuePair<string, string>[] Map(params string[] kv) =>
        Enumerable.Range(0, kv.Length / 2).Select(i => new KeyValuePair<string, string>(kv[2 * i], kv[2 * i + 1])).ToArray();

    /// <summary>
    /// Starts one request and returns its log after checking the rules every call shares: nothing
    /// runs before the queue is drained, exactly one callback arrives, and it arrives on the
    /// draining thread.
    /// </summary>
    private CallbackLog Call(Action<CallbackLog> start)
    {
        var cb = new CallbackLog();
        start(cb);
        Assert.False(cb.Done); // never called before the main thread drains
        MainThread.RunUntil(queue, () => cb.Done);
        // Keeps draining for another 50 ms so that a wrongly repeated callback has time to show up
        // before the count is checked.
        MainThread.RunFor(queue, 0.05);
        Assert.Single(cb.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, cb.Thread);
        return cb;
    }

    /// <summary>
    /// Fails unless exactly one request was recorded, so each use also proves that nothing was sent
    /// twice.
    /// </summary>
    private RecordingHandler.Sent Only => Assert.Single(handler.Requests);

    [Fact]
    public void GeneralGetSendsNoFormAndOverridesHeadersInOrder()
    {
        // Authorization is given twice and the later value must win. The form map is passed as
        // well, yet a GET must go out with an empty body.
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError,
            Map("Authorization", "bearer one", "X-A", "1", "Authorization", "bearer two"), Map("grant_type", "password")));
        Assert.Equal("success", cb.Calls[0]);
        Assert.Equal(HttpMethod.Get, Only.Method);
        Assert.Empty(Only.Body);
        Assert.Equal("bearer two", Only.Headers["Authorization"]);
        Assert.Equal(Url, Only.Uri.ToString());
    }

    [Theory]
    [InlineData(WebRequest.POST)]
    [InlineData(WebRequest.PUT)] // this entry point sends PUT as POST
    public void GeneralWithDataPostsItAsJsonUnchanged(WebRequest method)
    {
        byte[] data = Encoding.UTF8.GetBytes("{\"a\":\"é\"}");
        // A form map is passed along with the data, and the data must win. The é takes two bytes
        // in UTF-8, so re-encoding the body on the way would change the bytes compared below.
        Call(c => ServiceCaller.MakeCall(method, Url, c.OnBody, c.OnError, null, Map("x", "y"), data));
        Assert.Equal(HttpMethod.Post, Only.Method);
        Assert.Equal(data, Only.Body);
        Assert.Equal("application/json", Only.Headers["Content-Type"]);
    }

    [Fact]
    public void GeneralWithoutDataPostsTheUrlEncodedFormInOrder()
    {
        Call(c => ServiceCaller.MakeCall(WebRequest.POST, Url, c.OnBody, c.OnError, null,
            Map("grant_type", "password", "username", "a b", "password", "p&q=r")));
        // The space becomes +, & becomes %26 and = becomes %3D, so the password "p&q=r" cannot
        // split into an extra field.
        Assert.Equal("grant_type=password&username=a+b&password=p%26q%3Dr", Encoding.ASCII.GetString(Only.Body));
        Assert.Equal("application/x-www-form-urlencoded", Only.Headers["Content-Type"]);
    }

    [Theory]
    [InlineData(null, "{}")]
    [InlineData("{\"oldPassword\":\"a\"}", "{\"oldPassword\":\"a\"}")]
    public void StatusCallSendsPutWithDataOrBraces(string? data, string expected)
    {
        handler.Answer(HttpStatusCode.Accepted, "ok");
        // Passing OnBodyCode picks the overload whose callback also receives the status code. Here
        // PUT stays PUT, unlike in the general call, and missing data is sent as "{}" instead of
        // an empty body.
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.PUT, Url, c.OnBodyCode, c.OnError, null, null,
            data is null ? null : Encoding.UTF8.GetBytes(data)));
        Assert.Equal(HttpMethod.Put, Only.Method);
        Assert.Equal(expected, Encoding.UTF8.GetString(Only.Body));
        Assert.Equal("application/json", Only.Headers["Content-Type"]);
        Assert.Equal(("ok", 202), (cb.Body, cb.Code));
    }

    [Fact]
    public void FormDataPostSendsTheAccessTokenAsLastFieldWithBareMultipartType()
    {
        // The token is the Authorization value without its "bearer " prefix, added after the
        // caller's own fields. The header itself is still sent unchanged.
        Call(c => ServiceCaller.MakeFormDataCall(WebRequest.POST, Url, c.OnBodyCode, c.OnError,
            Map("Authorization", "bearer abc.DEF-1"), Map("first", "1")));
        Assert.Equal(HttpMethod.Post, Only.Method);
        Assert.Equal("first=1&access_token=abc.DEF-1", Encoding.ASCII.GetString(Only.Body));
        Assert.Equal("multipart/form-data", Only.Headers["Content-Type"]);
        Assert.Equal("bearer abc.DEF-1", Only.Headers["Authorization"]);
    }

    [Fact]
    public void FormDataGetPutsTheTokenInTheQuery()
    {
        Call(c => ServiceCaller.MakeFormDataCall(WebRequest.GET, Url, c.OnBodyCode, c.OnError, Map("Authorization", "bearer tok")));
        Assert.Equal(Url + "?access_token=tok", Only.Uri.ToString());
    }

    [Fact]
    public void FormDataWithoutAuthorizationFailsWithZeroAndSendsNothing()
    {
        // Without an Authorization header there is no token to add, so the call fails before
        // sending. The failure still travels through the queue, as Call checks that it isn't
        // reported at once.
        var cb = Call(c => ServiceCaller.MakeFormDataCall(WebRequest.POST, Url, c.OnBodyCode, c.OnError, null));
        Assert.Equal(("failure", 0), (cb.Calls[0], cb.Code));
        Assert.Empty(handler.Requests);
    }

    [Fact]
    public void UploadAlwaysPutsTheMultipartBodyWithTheCallersContentType()
    {
        string type = "multipart/form-data; boundary=" + ServiceCaller.Boundary;
        // The GET and the form map are passed on purpose: the upload must ignore both and send a
        // PUT holding only the image body.
        var cb = Call(c => ServiceCaller.MakeUploadImageCall(WebRequest.GET, Url, c.OnBodyCode, c.OnError,
            Map("Authorization", "bearer t", "Content-Type", type), Map("ignored", "1"), [1, 2, 3], "photo"));
        Assert.Equal("success", cb.Calls[0]);
        Assert.Equal(HttpMethod.Put, Only.Method);
        Assert.Equal(type, Only.Headers["Content-Type"]);
        Assert.Equal(ServiceCaller.PutContents([1, 2, 3], "photo"), Only.Body);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, "body", "success")]
    [InlineData(HttpStatusCode.NoContent, "", "success")]
    [InlineData(HttpStatusCode.MovedPermanently, "moved", "failure")]
    [InlineData(HttpStatusCode.NotModified, "", "failure")]
    [InlineData(HttpStatusCode.Unauthorized, "{\"error\":\"x\"}", "failure")]
    [InlineData(HttpStatusCode.InternalServerError, "boom", "failure")]
    public void OnlyTwoHundredsSucceedAndBothSidesGetTheBodyAndCode(HttpStatusCode status, string body, string expected)
    {
        // Redirects and 304 count as failures just like 401 and 500. The body reaches the error
        // callback in those cases, so the caller can still read a server's error text.
        handler.Answer(status, body);
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBodyCode, c.OnError));
        Assert.Equal(expected, cb.Calls[0]);
        Assert.Equal((int)status, cb.Code);
        Assert.Equal(body, expected == "success" ? cb.Body : cb.Error);
        Assert.Contains("Response code: " + (int)status, log);
    }

    /// <summary>Zeros without end: only a reader that stops at its limit ever finishes.</summary>
    private sealed class EndlessStream : Stream
    {
        public long Served { get; private set; }
        /// <summary>
        /// Always fills the whole request and never returns 0, the sign for end of stream.
        /// Overriding the synchronous Read is enough, because Stream's default asynchronous reads
        /// end up here.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            Served += count;
            return count;
        }
        public override bool CanRead => true;
        /// <summary>
        /// A stream that cannot seek gives StreamContent no length to announce, so the limit has to
        /// be enforced while reading.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData("at the limit")]
    [InlineData("announced")]
    [InlineData("streamed")]
    public void ABodyOverSixteenMegabytesFailsWith539AndNothingOfItIsKept(string kind)
    {
        var endless = new EndlessStream();
        handler.Answer(() =>
        {
            // Covers both sides of the limit: exactly MaxBodyBytes passes, one byte more is
            // refused with its length known beforehand, and the endless stream is refused with no
            // length known.
            HttpContent content = kind switch
            {
                "at the limit" => new ByteArrayContent(Encoding.ASCII.GetBytes(new string('x', ServiceCaller.MaxBodyBytes))),
                "announced" => new ByteArrayContent(new byte[ServiceCaller.MaxBodyBytes + 1]),
                _ => new StreamContent(endless),
            };
            var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
            // Every variant carries a cookie, so the cookie list shows whether a refused answer
            // left anything behind.
            r.Headers.TryAddWithoutValidation("Set-Cookie", "CloudFront-Policy=big");
            return r;
        });
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError));
        if (kind == "at the limit")
        {
            Assert.Equal(ServiceCaller.MaxBodyBytes, cb.Body!.Length);
            Assert.Single(cookies);
            return;
        }
        Assert.Equal(("failure", 539), (cb.Calls[0], cb.Code));
        Assert.Empty(cookies);
        // Allows an overshoot of two 81920-byte reads, 163840 bytes in all, but no reading on past
        // that. In the announced case the stream is never used and Served stays 0.
        Assert.True(endless.Served <= ServiceCaller.MaxBodyBytes + 2 * 81920);
    }

    [Fact]
    public void NoConnectionFailsWithTheClientsTextAndZero()
    {
        // There is no HTTP status when the connection fails, so the code is 0 and the exception's
        // message becomes the error text.
        handler.Fail(new HttpRequestException("Connection refused (demo.localhost:5443)"));
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError));
        Assert.Equal(("Connection refused (demo.localhost:5443)", 0), (cb.Error, cb.Code));
        Assert.Contains("Connection error: Connection refused (demo.localhost:5443)\nResponse code: 0", log);
    }

    [Fact]
    public void AnAnswerThatNeverComesTimesOutAsZero()
    {
        ServiceCaller.RequestTimeout = TimeSpan.FromMilliseconds(200);
        // No answer will come, so only RequestTimeout can end this call.
        handler.Hang();
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError));
        Assert.Equal(0, cb.Code);
        Assert.Contains("timed out", cb.Error);
    }

    [Fact]
    public void AnAddressThatCannotBeSentFailsOnceWithZero()
    {
        // This is the address an empty account URL leads to. It must come back as one queued
        // failure, since an exception thrown from MakeCall would escape through Call and fail the
        // test.
        var cb = Call(c => ServiceCaller.MakeCall(WebRequest.GET, "https:///api/user", c.OnBody, c.OnError));
        Assert.Equal(0, cb.Code);
    }

    [Fact]
    public void CookiesComeOnlyFromSuccessfulGeneralCallsAndJoinWithComma()
    {
        // Of the four answers only the second may save: the first is a 401, the third goes through
        // the status-code overload, and the fourth carries no cookie. Its two Set-Cookie headers
        // arrive as one string joined by a comma.
        handler.Answer(HttpStatusCode.Unauthorized, "", ("Set-Cookie", "CloudFront-Policy=bad"));
        Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError));
        handler.Answer(HttpStatusCode.OK, "", ("Set-Cookie", "CloudFront-Policy=p; Path=/"), ("Set-Cookie", "CloudFront-Signature=s; Path=/"));
        Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError));
        handler.Answer(HttpStatusCode.OK, "", ("Set-Cookie", "CloudFront-Key-Pair-Id=k"));
        Call(c => ServiceCaller.MakeCall(WebRequest.PUT, Url, c.OnBodyCode, c.OnError));
        handler.Answer(HttpStatusCode.OK, "");
        Call(c => ServiceCaller.MakeCall(WebRequest.GET, Url, c.OnBody, c.OnError));

        Assert.Equal(["CloudFront-Policy=p; Path=/,CloudFront-Signature=s; Path=/"], cookies);
        Assert.Single(log, "Saving Cookies.");
        // Cookie values must stay out of the log; only the fact of saving is written.
        Assert.DoesNotContain(log, l => l.Contains("CloudFront-"));
    }

    [Fact]
    public void ManyRequestsInFlightEachGetExactlyOneCallback()
    {
        var logs = Enumerable.Range(0, 20).Select(_ => new CallbackLog()).ToList();
        for (int i = 0; i < logs.Count; i++)
        {
            var cb = logs[i];
            // Even indexes script a 200 and odd ones a 400, ten of each. The last check counts
            // successes instead of matching them to indexes, so it doesn't matter which request
            // takes which answer.
            if (i % 2 == 0) handler.Answer(HttpStatusCode.OK, "ok"); else handler.Answer(HttpStatusCode.BadRequest, "no");
        }
        foreach (var cb in logs) ServiceCaller.MakeCall(WebRequest.GET, Url, cb.OnBody, cb.OnError);
        MainThread.RunUntil(queue, () => logs.All(l => l.Done));
        MainThread.RunFor(queue, 0.05);
        Assert.All(logs, l => Assert.Single(l.Calls));
        Assert.Equal(10, logs.Count(l => l.Calls[0] == "success"));
    }
}
