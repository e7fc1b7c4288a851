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
/// with the PKCE verifier (S256). The state is checked and good for one answer; the listener
/// closes when the sign-in ends, fails or is cancelled.
/// </summary>
public sealed class LoopbackAuthenticationSession : IAuthenticationSession
{
    public static class Constants
    {
        /// <summary>Seconds the listener waits for the browser before the sign-in fails.</summary>
        public const double waitForBrowserSeconds = 300;
        public const string callbackPath = "/callback";
        public const int maxRequestBytes = 16 * 1024;
        public const long cancelledCode = -1;
        public const long refusedCode = -2;
    }

    private readonly IBrowserOpener browser;
    private readonly MainThreadQueue mainThread;
    private readonly Func<HttpClient> http;
    private CancellationTokenSource? running;

    public LoopbackAuthenticationSession(IBrowserOpener browser, MainThreadQueue mainThread, Func<HttpClient>? http = null)
    {
        this.browser = browser;
        this.mainThread = mainThread;
        this.http = http ?? (() => ZindleHttp.Shared);
    }

    /// <summary>The redirect address of the running sign-in (tests and logs).</summary>
    public string? RedirectUri { get; private set; }

    public bool Start(OAuth2FlowSettings settings, Action<OAuth2FlowToken> finished, Action<long, string> failed)
    {
        Cancel();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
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
        if (!Uri.TryCreate(settings.authorizationEndpoint + query, UriKind.Absolute, out var address) || !browser.Open(address))
        {
            listener.Stop();
            return false;
        }
        RedirectUri = redirect;
        var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Constants.waitForBrowserSeconds));
        running = cts;
        _ = Task.Run(() => Listen(listener, settings, redirect, verifier, state, cts, finished, failed));
        return true;
    }

    public void Cancel()
    {
        var cts = Interlocked.Exchange(ref running, null);
        cts?.Cancel();
    }

    private async Task Listen(TcpListener listener, OAuth2FlowSettings settings, string redirect, string verifier, string state,
        CancellationTokenSource cts, Action<OAuth2FlowToken> finished, Action<long, string> failed)
    {
        void Report(Action a)
        {
            // A cancelled sign-in reports nothing: its screen is gone.
            if (Interlocked.CompareExchange(ref running, null, cts) == cts) mainThread.Post(a);
        }
        try
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync(cts.Token).ConfigureAwait(false);
                var stream = client.GetStream();
                var target = await ReadRequestTarget(stream, cts.Token).ConfigureAwait(false);
                if (target == null || !target.StartsWith(Constants.callbackPath, StringComparison.Ordinal)
                    || (target.Length > Constants.callbackPath.Length && target[Constants.callbackPath.Length] != '?'))
                {
                    await Answer(stream, 404, "Not here", "This address is not part of the sign-in.").ConfigureAwait(false);
                    continue;
                }
                var parameters = ParseQuery(target);
                parameters.TryGetValue("state", out var returnedState);
                if (!Pkce.SameState(returnedState, state))
                {
                    Log.Error("A sign-in answer with an unknown state was refused.");
                    await Answer(stream, 400, "Sign-in refused", "This sign-in was not started by the game. Please start it again from Zindle.").ConfigureAwait(false);
                    continue;
                }
                if (parameters.TryGetValue("error", out var error))
                {
                    await Answer(stream, 200, "Sign-in not completed", "The sign-in did not complete. You can return to the game and try again.").ConfigureAwait(false);
                    Report(() => failed(Constants.refusedCode, error));
                    return;
                }
                if (!parameters.TryGetValue("code", out var code) || code.Length == 0)
                {
                    await Answer(stream, 400, "Sign-in refused", "The workspace sent no sign-in code.").ConfigureAwait(false);
                    Report(() => failed(Constants.refusedCode, "no code"));
                    return;
                }
                var (token, status, message) = await Exchange(settings, code, redirect, verifier, cts.Token).ConfigureAwait(false);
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
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
            Report(() => failed(Constants.cancelledCode, cts.IsCancellationRequested ? "The sign-in was not finished in time." : e.Message));
        }
        finally
        {
            listener.Stop();
            cts.Dispose();
        }
    }

    private async Task<(OAuth2FlowToken?, long, string)> Exchange(OAuth2FlowSettings settings, string code, string redirect, string verifier, CancellationToken token)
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
            using var response = await http().PostAsync(settings.tokenEndpoint, form, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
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

    /// <summary>The target of a GET request line, or null for anything else.</summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[Constants.maxRequestBytes];
        int length = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (length < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return null;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        int end = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (end < 0 ? head : head[..end]).Split(' ');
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
            "Cache-Control: no-store\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head).ConfigureAwait(false);
            await stream.WriteAsync(body).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away; the sign-in result stands.
        }
    }
}
