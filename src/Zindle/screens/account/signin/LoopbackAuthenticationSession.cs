using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Threading;
using Zindle.Server;

namespace Zindle.Screens.Account;

/// <summary>
/// Browser sign-in for a desktop app (RFC 8252): the system browser opens the authorization page,
/// the workspace redirects to a listener on 127.0.0.1 with a free port, and the code is exchanged
/// with the PKCE verifier (S256). The state is checked and good for one answer. Any local user can
/// reach the port, so connections are served side by side with a short read time-out, and one that
/// misbehaves is closed on its own while the listener keeps waiting for the real browser. The
/// listener closes when the sign-in ends, fails or is cancelled.
/// </summary>
public sealed class LoopbackAuthenticationSession : IAuthenticationSession
{
    public static class Constants
    {
        /// <summary>Seconds the listener waits for the browser before the sign-in fails.</summary>
        public const double waitForBrowserSeconds = 300;

        /// <summary>Seconds one connection may take to send its request line and headers.</summary>
        public const double readRequestSeconds = 3;

        /// <summary>
        /// Connections still sending their request, at most; past it the oldest is dropped, so a flood
        /// cannot exhaust the game, and the browser's fresh connection is never the one that goes.
        /// </summary>
        public const int maxConnections = 64;

        public const string callbackPath = "/callback";
        public const int maxRequestBytes = 16 * 1024;
        public const long cancelledCode = -1;
        public const long refusedCode = -2;
    }

    private readonly IBrowserOpener browser;
    private readonly MainThreadQueue mainThread;
    private readonly Func<HttpClient> http;
    private readonly string storageRoot;
    private Attempt? running;

    /// <param name="storageRoot">The private storage folder, where the owner-only hand-off page goes.</param>
    public LoopbackAuthenticationSession(IBrowserOpener browser, MainThreadQueue mainThread, string storageRoot, Func<HttpClient>? http = null)
    {
        this.browser = browser;
        this.mainThread = mainThread;
        this.storageRoot = storageRoot;
        this.http = http ?? (() => ZindleHttp.Shared);
    }

    /// <summary>The redirect address of the running sign-in (tests and logs).</summary>
    public string? RedirectUri { get; private set; }

    public bool Start(OAuth2FlowSettings settings, Action<OAuth2FlowToken> finished, Action<long, string> failed)
    {
        Cancel();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            Log.Error($"The sign-in cannot listen on the loopback address ({e.SocketErrorCode}).");
            return false;
        }
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string redirect = $"http://127.0.0.1:{port}{Constants.callbackPath}";
        string verifier = Pkce.NewVerifier();
        string state = Pkce.NewState();
        var query = new StringBuilder();
        void Add(string k, string v) => query.Append(query.Length == 0 ? "?" : "&").Append(k).Append('=').Append(Uri.EscapeDataString(v));
        Add("response_type", settings.responseType);
        Add("client_id", settings.clientId);
        Add("redirect_uri", redirect);
        Add("scope", settings.scope);
        Add("state", state);
        Add("code_challenge", Pkce.S256Challenge(verifier));
        Add("code_challenge_method", settings.codeChallengeMethod);
        string? page = Uri.TryCreate(settings.authorizationEndpoint + query, UriKind.Absolute, out var address) ? OpenPrivately(address) : null;
        if (page == null)
        {
            listener.Stop();
            return false;
        }
        RedirectUri = redirect;
        var attempt = new Attempt(this, listener, settings, redirect, verifier, state, page, finished, failed);
        running = attempt;
        _ = Task.Run(attempt.Run);
        return true;
    }

    /// <summary>Opens the address through an owner-only hand-off page; the page's path, or null when no browser opened it.</summary>
    private string? OpenPrivately(Uri address)
    {
        string? page = null;
        try
        {
            page = SignInHandOff.Write(storageRoot, address);
            if (browser.Open(new Uri(page))) return page;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The sign-in page could not be written ({e.GetType().Name}).");
        }
        SignInHandOff.Delete(page);
        return null;
    }

    /// <summary>Closes the listener at once; the cancelled sign-in calls nothing back.</summary>
    public void Cancel() => Interlocked.Exchange(ref running, null)?.Stop();

    /// <summary>One sign-in: its listener, its secrets and its one answer.</summary>
    private sealed class Attempt(LoopbackAuthenticationSession owner, TcpListener listener, OAuth2FlowSettings settings,
        string redirect, string verifier, string state, string page, Action<OAuth2FlowToken> finished, Action<long, string> failed)
    {
        private readonly CancellationTokenSource stop = new();
        private readonly LinkedList<TcpClient> reading = new();
        private readonly Lock gate = new();
        private int answered;
        private int stopped;

        public async Task Run()
        {
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(Constants.waitForBrowserSeconds));
            using var registration = deadline.Token.Register(() =>
            {
                if (Volatile.Read(ref answered) == 0) Report(() => failed(Constants.cancelledCode, "The sign-in was not finished in time."));
                Stop();
            });
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try
                    {
                        client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                    }
                    catch (SocketException) when (!stop.IsCancellationRequested)
                    {
                        // A connection that went away before it was taken.
                        continue;
                    }
                    LinkedListNode<TcpClient> node;
                    TcpClient? oldest = null;
                    lock (gate)
                    {
                        node = reading.AddLast(client);
                        if (reading.Count > Constants.maxConnections)
                        {
                            oldest = reading.First!.Value;
                            reading.RemoveFirst();
                        }
                    }
                    if (oldest != null) Abort(oldest);
                    _ = Serve(client, node);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                // Stopped: the listener is closed.
            }
        }

        /// <summary>Closes the listener and removes the hand-off page; safe to call more than once, from any thread.</summary>
        public void Stop()
        {
            if (Interlocked.Exchange(ref stopped, 1) == 1) return;
            stop.Cancel();
            listener.Stop();
            SignInHandOff.Delete(page);
        }

        // Only the attempt still running reports; a cancelled one's screen has moved on.
        private void Report(Action callback)
        {
            if (Interlocked.CompareExchange(ref owner.running, null, this) == this) owner.mainThread.Post(callback);
        }

        private async Task Serve(TcpClient client, LinkedListNode<TcpClient> node)
        {
            try
            {
                using (client)
                {
                    var stream = client.GetStream();
                    string? target;
                    try
                    {
                        using var read = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                        read.CancelAfter(TimeSpan.FromSeconds(Constants.readRequestSeconds));
                        target = await ReadRequestTarget(stream, read.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        lock (gate)
                        {
                            if (node.List != null) reading.Remove(node);
                        }
                    }
                    if (target == null) return;
                    await Handle(stream, target).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // This connection only: reset, idle past its time or cut off by the end of the sign-in.
            }
        }

        private async Task Handle(NetworkStream stream, string target)
        {
            if (!target.StartsWith(Constants.callbackPath, StringComparison.Ordinal)
                || (target.Length > Constants.callbackPath.Length && target[Constants.callbackPath.Length] != '?'))
            {
                await Answer(stream, 404, "Not here", "This address is not part of the sign-in.").ConfigureAwait(false);
                return;
            }
            var parameters = ParseQuery(target);
            parameters.TryGetValue("state", out var returnedState);
            if (!Pkce.SameState(returnedState, state))
            {
                Log.Error("A sign-in answer with an unknown state was refused.");
                await Answer(stream, 400, "Sign-in refused", "This sign-in was not started by the game. Please start it again from Zindle.").ConfigureAwait(false);
                return;
            }
            if (Interlocked.Exchange(ref answered, 1) == 1)
            {
                await Answer(stream, 400, "Already answered", "This sign-in has already been answered. You can return to the game.").ConfigureAwait(false);
                return;
            }
            if (parameters.TryGetValue("error", out var error))
            {
                await Answer(stream, 200, "Sign-in not completed", "The sign-in did not complete. You can return to the game and try again.").ConfigureAwait(false);
                Report(() => failed(Constants.refusedCode, error));
                Stop();
                return;
            }
            if (!parameters.TryGetValue("code", out var code) || code.Length == 0)
            {
                await Answer(stream, 400, "Sign-in refused", "The workspace sent no sign-in code.").ConfigureAwait(false);
                Report(() => failed(Constants.refusedCode, "no code"));
                Stop();
                return;
            }
            var (token, status, message) = await Exchange(code).ConfigureAwait(false);
            if (token != null)
            {
                await Answer(stream, 200, "Signed in", "You are signed in. You can return to the game now.").ConfigureAwait(false);
                Report(() => finished(token));
            }
            else
            {
                await Answer(stream, 200, "Sign-in not completed", "The sign-in could not be completed. You can return to the game and try again.").ConfigureAwait(false);
                Report(() => failed(status, message));
            }
            Stop();
        }

        private async Task<(OAuth2FlowToken?, long, string)> Exchange(string code)
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = settings.grantType,
                ["code"] = code,
                ["redirect_uri"] = redirect,
                ["client_id"] = settings.clientId,
                ["code_verifier"] = verifier,
            });
            try
            {
                using var response = await owner.http().PostAsync(settings.tokenEndpoint, form, stop.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return (null, (long)response.StatusCode, "The code exchange was refused.");
                var parsed = OAuthToken.FromJson(body, DateTime.UtcNow);
                if (parsed == null || string.IsNullOrEmpty(parsed.access_token)) return (null, (long)response.StatusCode, "The token answer could not be read.");
                return (new OAuth2FlowToken(parsed.access_token!, parsed.scope ?? "", parsed.token_type ?? "", parsed.refresh_token, parsed.expires_in), 0, "");
            }
            catch (HttpRequestException e)
            {
                return (null, 0, e.Message);
            }
        }

        private static void Abort(TcpClient client)
        {
            try
            {
                client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException)
            {
            }
            client.Dispose();
        }
    }

    /// <summary>The target of a GET request line, or null for anything else (or a connection closed before its headers).</summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[Constants.maxRequestBytes];
        int length = 0;
        bool complete = false;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            int from = Math.Max(0, length - 3);
            length += n;
            if (buffer.AsSpan(from, length - from).IndexOf("\r\n\r\n"u8) >= 0)
            {
                complete = true;
                break;
            }
        }
        if (!complete) return null;
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        int end = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = head[..end].Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? parts[1] : null;
    }

    private static Dictionary<string, string> ParseQuery(string target)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int q = target.IndexOf('?');
        if (q < 0) return result;
        foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // A repeated parameter is suspicious; the first one counts.
            result.TryAdd(key, value);
        }
        return result;
    }

    private static async Task Answer(NetworkStream stream, int status, string title, string message)
    {
        string html = $$"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Zindle: {{WebUtility.HtmlEncode(title)}}</title>
            <style>body{font-family:sans-serif;background:#3b1f6e;color:#fff;display:flex;align-items:center;justify-content:center;height:100vh;margin:0}
            main{background:#fff;color:#2b1d3d;border-radius:24px;padding:2em 3em;max-width:28em;text-align:center}h1{color:#2fa37a}</style></head>
            <body><main><h1>{{WebUtility.HtmlEncode(title)}}</h1><p>{{WebUtility.HtmlEncode(message)}}</p></main></body></html>
            """;
        var body = Encoding.UTF8.GetBytes(html);
        string reason = status switch { 200 => "OK", 400 => "Bad Request", _ => "Not Found" };
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
            "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Constants.readRequestSeconds));
        try
        {
            await stream.WriteAsync(head, timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The browser went away; the sign-in result stands.
        }
    }
}
