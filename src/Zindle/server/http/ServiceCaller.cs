using Zindle.Core;
using Zindle.Platform.Diagnostics;
using System.Net.Http;
using System.Security.Authentication;
using System.Text;
using Zindle.Platform.Scenes;
using Zindle.Platform.Threading;
using Zindle.Platform.Web;
using Headers = System.Collections.Generic.IEnumerable<System.Collections.Generic.KeyValuePair<string, string>>;

namespace Zindle.Server;

/// <summary>
/// The one way the app sends HTTP requests. Entry points return at once; the transfer runs in the
/// background and exactly one of the two callbacks runs on the main thread, through its queue.
/// </summary>
public sealed class ServiceCaller : Component
{
    public const string Boundary = "----WebKitFormBoundary7MA4YWxkTrZu0gW";

    private MainThreadQueue? queue;
    private EventLog? events;
    private readonly HttpClient client;

    /// <summary>The caller component the gameobject added; requests run on it.</summary>
    public static ServiceCaller? Instance { get; private set; }

    /// <summary>The largest body read; a longer one fails with <see cref="TooLargeCode"/> and nothing of it is kept.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>The code of an answer too large to be a workspace's (the app's "invalid workspace" code).</summary>
    public const int TooLargeCode = 539;

    private const string TooLarge = "Answer too large (invalid workspace)";

    /// <summary>No request waits longer than this for its whole answer; past it the request fails with code 0.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Every finished request (method, path without query, status or 0), on the main thread.</summary>
    public static event Action<string, string, int>? RequestFinished;

    /// <summary>Where captured "Set-Cookie" values go; the app state saves them.</summary>
    public Action<string>? SaveCookies { get; set; }

    public ServiceCaller() => client = ZindleHttp.Shared;

    /// <summary>A caller outside any scene (tools and tests), answering through <paramref name="queue"/>.</summary>
    public ServiceCaller(MainThreadQueue queue, HttpClient? client = null)
    {
        this.queue = queue;
        this.client = client ?? ZindleHttp.Shared;
    }

    /// <summary>Makes <paramref name="caller"/> the registered caller (one not attached to a scene).</summary>
    public static void Register(ServiceCaller? caller) => Instance = caller;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Scene.Destroy(this);
            return;
        }
        queue ??= Host.MainThread;
        events = Host.Services.TryGet<EventLog>();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>General call; stores the workspace cookies of a successful answer.</summary>
    public static void MakeCall(WebRequest method, string urlString, StringBlock success, ErrorBlock failure,
        Headers? header = null, Headers? parameters = null, byte[]? data = null) =>
        Registered.Send(() => RequestBuilder.General(method, urlString, header, parameters, data), (body, _) => success(body), failure, captureCookies: true);

    /// <summary>General call with the status code, and PUT supported.</summary>
    public static void MakeCall(WebRequest method, string urlString, StringBlockWithStatusCode success, ErrorBlock failure,
        Headers? header = null, Headers? parameters = null, byte[]? data = null) =>
        Registered.Send(() => RequestBuilder.WithStatus(method, urlString, header, parameters, data), (body, code) => success(body, code), failure, captureCookies: false);

    /// <summary>The call that also sends the access token of the "Authorization" entry as a form field or query parameter.</summary>
    public static void MakeFormDataCall(WebRequest method, string urlString, StringBlockWithStatusCode success, ErrorBlock failure,
        Headers? header = null, Headers? parameters = null, byte[]? data = null) =>
        Registered.Send(() => RequestBuilder.FormData(method, urlString, header, parameters, data), (body, code) => success(body, code), failure, captureCookies: false);

    /// <summary>The avatar upload: always a PUT of <see cref="PutContents"/>; <paramref name="method"/> and <paramref name="parameters"/> are ignored.</summary>
    public static void MakeUploadImageCall(WebRequest method, string urlString, StringBlockWithStatusCode success, ErrorBlock failure,
        Headers? header, Headers? parameters, byte[]? data, string fileName) =>
        Registered.Send(() => RequestBuilder.Upload(urlString, header, data, fileName), (body, code) => success(body, code), failure, captureCookies: false);

    /// <summary>The multipart body of the avatar upload: one part "image" named <paramref name="fileName"/> + ".png", lines ended by LF.</summary>
    public static byte[] PutContents(byte[] imageData, string fileName)
    {
        var head = "--" + Boundary + "\n"
            + "Content-Disposition: form-data; name=\"image\"; filename=\"" + fileName + ".png\"\n"
            + string.Format("Content-Type: {0}", "image/png") + "\n"
            + string.Format("Content-Transfer-Encoding: {0}", "binary") + "\n"
            + "\n";
        var tail = "\n--" + Boundary + "--";
        var body = new byte[Encoding.UTF8.GetByteCount(head) + imageData.Length + Encoding.UTF8.GetByteCount(tail)];
        int n = Encoding.UTF8.GetBytes(head, body);
        imageData.CopyTo(body, n);
        Encoding.UTF8.GetBytes(tail, body.AsSpan(n + imageData.Length));
        return body;
    }

    private static ServiceCaller Registered =>
        Instance ?? throw new InvalidOperationException("No ServiceCaller is registered; the app object adds one at start-up.");

    private void Send(Func<HttpRequestMessage> build, Action<string, int> success, ErrorBlock failure, bool captureCookies)
    {
        var q = queue ?? throw new InvalidOperationException("The ServiceCaller has no main-thread queue yet.");
        HttpRequestMessage request;
        try
        {
            request = build();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or UriFormatException)
        {
            // A request that cannot be built is a request that got no answer.
            q.Post(() => Deliver(Outcome.NoAnswer("GET", "", e.Message), success, failure, captureCookies));
            return;
        }
        _ = TransferAsync(request, q, success, failure, captureCookies);
    }

    private async Task TransferAsync(HttpRequestMessage request, MainThreadQueue q, Action<string, int> success, ErrorBlock failure, bool captureCookies)
    {
        string method = request.Method.Method;
        string path = request.RequestUri?.AbsolutePath ?? "";
        Outcome outcome;
        try
        {
            using (request)
            using (var deadline = new CancellationTokenSource(RequestTimeout))
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false))
            {
                var bytes = await BoundedBody.ReadAsync(response.Content, MaxBodyBytes, deadline.Token).ConfigureAwait(false);
                if (bytes is null)
                {
                    outcome = new Outcome(method, path, TooLargeCode, "", TooLarge, null, null);
                }
                else
                {
                    string body = DecodeText(bytes, response.Content.Headers.ContentType?.CharSet);
                    string? cookies = response.Headers.TryGetValues("Set-Cookie", out var c) ? string.Join(",", c) : null;
                    string? status = response.Headers.TryGetValues("status", out var s) ? string.Join(",", s) : null;
                    outcome = new Outcome(method, path, (int)response.StatusCode, body, null, cookies, status);
                }
            }
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.NoAnswer(method, path, $"Request timed out after {RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.NoAnswer(method, path, Describe(e));
        }
        catch (Exception e)
        {
            outcome = Outcome.NoAnswer(method, path, e.Message);
        }
        q.Post(() => Deliver(outcome, success, failure, captureCookies));
    }

    /// <summary>The body as text: a byte order mark decides, then the answer's character set; UTF-8 when it names none or an unknown one.</summary>
    private static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
            }
        }
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string Describe(HttpRequestException e)
    {
        var inner = e.InnerException;
        if (inner is AuthenticationException || (inner is not null && e.Message.Contains("inner exception", StringComparison.Ordinal)))
            return e.Message + " " + inner!.Message;
        return e.Message;
    }

    private void Deliver(Outcome o, Action<string, int> success, ErrorBlock failure, bool captureCookies)
    {
        RequestFinished?.Invoke(o.Method, o.Path, o.Code);
        events?.Write("request", ("method", o.Method), ("path", o.Path), ("status", o.Code));
        Log.Info(o.Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.ConnectionError is not null)
        {
            Log.Error((o.Code == TooLargeCode ? o.ConnectionError : "Connection error: " + o.ConnectionError) + "\nResponse code: " + o.Code);
            failure(o.ConnectionError, o.Code);
            return;
        }
        if (o.Code < 200 || o.Code > 299)
        {
            if (o.StatusHeader is not null) Log.Error(o.StatusHeader);
            Log.Error("Response code: " + o.Code);
            failure(o.Body, o.Code);
            return;
        }
        Log.Info("Request successfull!");
        Log.Info("Response code: " + o.Code);
        try
        {
            success(o.Body, o.Code);
        }
        finally
        {
            if (captureCookies && o.Cookies is not null)
            {
                Log.Info("Saving Cookies.");
                (SaveCookies ?? DefaultCookieSink)?.Invoke(o.Cookies);
            }
        }
    }

    /// <summary>Where cookies go when the caller was given no sink of its own.</summary>
    public static Action<string>? DefaultCookieSink { get; set; } = cookies => GameManager.Instance?.SaveCurrentUserCookies(cookies);

    private sealed record Outcome(string Method, string Path, int Code, string Body, string? ConnectionError, string? Cookies, string? StatusHeader)
    {
        public static Outcome NoAnswer(string method, string path, string error) => new(method, path, 0, "", error, null, null);
    }
}
