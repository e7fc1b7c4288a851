/*
 * Runs the browser side of the authorization code flow. GET and POST both lead to Authorize, which
 * checks the client and its return address first, then the protocol parameters, then who the user
 * is, and finally stores a code and redirects with it. A GET is satisfied by a live web session or
 * else shows the form; a POST must bring a right password, which starts a session. Sessions and
 * codes are stored as digests and tied to the host, while the raw values go only to the browser.
 * Page and Layout produce the HTML answers with their protective headers.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;
using Zindle.Workspace.Hosting;

namespace Zindle.Workspace.Web;

/// <summary>
/// The workspace's web sign-in: the authorization endpoint of the code flow (PKCE S256 only), its
/// HTML form, the web session it leaves behind, and <c>/log-out</c> that ends it.
/// </summary>
internal static class SignInPage
{
    public const string SessionCookie = "workspace_session";
    /// <summary>
    /// Eight hours, applied to the database row and to the cookie alike.
    /// </summary>
    private const int SessionSeconds = 8 * 3600;
    /// <summary>
    /// A code is only carried from the redirect to its exchange, so two minutes is its whole life.
    /// </summary>
    private const int CodeSeconds = 120;

    /// <summary>
    /// The parameters as received, with "" for a missing one. FormPage writes them back as hidden
    /// fields so that the POST can rebuild the same request.
    /// </summary>
    private sealed record Request(string ClientId, string RedirectUri, string State, string Challenge, string Method, string Scope, string ResponseType);

    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapGet("/oauth/authorize/", ctx => Authorize(ctx, state, ctx.Request.Query, null));
        app.MapPost("/oauth/authorize/", async ctx =>
        {
            // ReadFormAsync throws on another content type, so this check turns that into a 400.
            if (!ctx.Request.HasFormContentType) throw new Json.ApiError(400, "invalid_request", "The sign-in must be a form.");
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            // The form is passed twice: as the source of the protocol parameters and, by not being
            // null, as the sign that credentials were submitted.
            await Authorize(ctx, state, form.ToDictionary(p => p.Key, p => p.Value), form);
        });
        app.MapGet("/log-out", ctx => LogOut(ctx, state));
    }

    private static async Task Authorize(HttpContext ctx, WorkspaceState state, IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> values, IFormCollection? form)
    {
        // A repeated parameter is joined with commas, so two client_id values "a" and "b" become
        // "a,b" and are looked up as that one name.
        var p = values.ToDictionary(v => v.Key, v => v.Value.ToString());
        string Get(string key) => p.TryGetValue(key, out var v) ? v : "";
        var request = new Request(Get("client_id"), Get("redirect_uri"), Get("state"), Get("code_challenge"),
            Get("code_challenge_method"), Get("scope"), Get("response_type"));
        var host = WorkspaceContext.Of(ctx).Host;

        Client? client;
        using (var c = state.Database.Open()) client = ClientAuth.Find(c, request.ClientId, state);
        // Nothing may be sent to a redirect address that is not the client's own.
        if (client == null) { await Page(ctx, 400, ErrorPage("This application is not known to the workspace.")); return; }
        // Until this check has passed, errors are shown as a page; from here on they go back to
        // the client through Redirect. Moving a redirect above it would send users to an unchecked
        // address.
        if (!RedirectAllowed(client, request.RedirectUri)) { await Page(ctx, 400, ErrorPage("The return address is not allowed for this application.")); return; }
        if (request.ResponseType != "code") { Redirect(ctx, request, ("error", "unsupported_response_type")); return; }
        // Only S256 is accepted, and the challenge must have 43 to 128 characters, the bounds PKCE
        // sets for such values.
        if (request.Method != "S256" || request.Challenge.Length is < 43 or > 128)
        {
            Redirect(ctx, request, ("error", "invalid_request"), ("error_description", "PKCE with the S256 method is required."));
            return;
        }
        string scope;
        try { scope = OAuthEndpoints.MemberScope(request.Scope); }
        catch (Json.ApiError) { Redirect(ctx, request, ("error", "invalid_scope")); return; }

        long? userId = SessionUser(ctx, state, host);
        if (form != null)
        {
            var username = form["username"].ToString();
            var password = form["password"].ToString();
            try
            {
                // Assigning null for empty or wrong credentials overwrites the user found from the
                // cookie, so a failed sign-in is not rescued by an older session.
                userId = username.Length > 0 && password.Length > 0 ? await OAuthEndpoints.CheckPasswordAsync(ctx, state, username, password) : null;
            }
            catch (Json.ApiError e) when (e.Status == 429)
            {
                await Page(ctx, 429, FormPage(request, username, e.Message));
                return;
            }
            if (userId == null)
            {
                // The user name is filled in again but the password is not. The return address is
                // passed on because the next post of this form may redirect there.
                await Page(ctx, 200, FormPage(request, username, "The user name or password is not right."), request.RedirectUri);
                return;
            }
            await StartSession(ctx, state, userId.Value, host);
        }
        // Only a GET without a live session gets here with no user, since the POST branch has
        // either returned or set one.
        if (userId == null)
        {
            await Page(ctx, 200, FormPage(request, "", null), request.RedirectUri);
            return;
        }

        var code = Secrets.NewToken();
        // The row ties the code to the client, user, return address, challenge, scope and host it
        // was issued for. Only the digest is stored, so the table does not reveal a usable code,
        // and the redirect comes after the write so that the code exists when the client presents
        // it.
        await state.Database.WriteAsync((c, tx) => Sql.Run(c, tx,
            """
            INSERT INTO auth_codes(hash, client_id, user_id, redirect_uri, challenge, scope, host, expires_at, used)
            VALUES ($h, $c, $u, $r, $ch, $s, $host, $e, 0)
            """,
            ("$h", Secrets.Digest(code)), ("$c", client.Id), ("$u", userId.Value), ("$r", request.RedirectUri),
            ("$ch", request.Challenge), ("$s", scope), ("$host", host), ("$e", state.NowSeconds + CodeSeconds)));
        Redirect(ctx, request, ("code", code));
    }

    /// <summary>Loopback addresses on any port (RFC 8252) for clients that allow them, else the registered ones exactly.</summary>
    private static bool RedirectAllowed(Client client, string redirect)
    {
        // It becomes a Location header: control characters or non-ASCII could never be sent there.
        if (!redirect.All(c => c is > ' ' and < '\u007f')) return false;
        if (client.RedirectUris.Contains(redirect, StringComparer.Ordinal)) return true;
        // The parsed parts and the literal prefix must both agree. An address without a port
        // parses as port 80 but lacks the written ":80/", so it fails, and so does "localhost" in
        // place of the number.
        return client.LoopbackRedirects
            && Uri.TryCreate(redirect, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1" && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0
            && redirect.StartsWith($"http://127.0.0.1:{uri.Port}/", StringComparison.Ordinal);
    }

    /// <summary>
    /// Only sets the status and headers, so callers must return straight after it. The client's
    /// state is added to errors and codes alike: code "abc" with state "x y" gives
    /// "code=abc&amp;state=x%20y".
    /// </summary>
    private static void Redirect(HttpContext ctx, Request request, params (string Key, string Value)[] parameters)
    {
        var query = new StringBuilder();
        foreach (var (key, value) in parameters.Append(("state", request.State)))
        {
            // A client that sent no state gets none back, instead of an empty parameter.
            if (key == "state" && value.Length == 0) continue;
            query.Append(query.Length == 0 ? "" : "&").Append(key).Append('=').Append(Uri.EscapeDataString(value));
        }
        // A return address that already has a query is extended with "&" so that its own
        // parameters survive.
        var separator = request.RedirectUri.Contains('?') ? "&" : "?";
        ctx.Response.StatusCode = 302;
        ctx.Response.Headers.Location = request.RedirectUri + separator + query;
        ctx.Response.Headers.CacheControl = "no-store";
    }

    /// <summary>
    /// Finds the session by the digest of the cookie's token. An unknown token, another host or an
    /// expiry at or before the current second gives null.
    /// </summary>
    private static long? SessionUser(HttpContext ctx, WorkspaceState state, string host)
    {
        if (!ctx.Request.Cookies.TryGetValue(SessionCookie, out var session) || string.IsNullOrEmpty(session)) return null;
        using var c = state.Database.Open();
        return Sql.Scalar(c, null, "SELECT user_id FROM web_sessions WHERE hash = $h AND host = $host AND expires_at > $now",
            ("$h", Secrets.Digest(session)), ("$host", host), ("$now", state.NowSeconds)) is long id ? id : null;
    }

    private static async Task StartSession(HttpContext ctx, WorkspaceState state, long userId, string host)
    {
        // The raw token goes only into the cookie; the table gets its digest, which SessionUser
        // and LogOut recompute to find the row.
        var session = Secrets.NewToken();
        await state.Database.WriteAsync((c, tx) => Sql.Run(c, tx,
            "INSERT INTO web_sessions(hash, user_id, host, expires_at) VALUES ($h, $u, $host, $e)",
            ("$h", Secrets.Digest(session)), ("$u", userId), ("$host", host), ("$e", state.NowSeconds + SessionSeconds)));
        ctx.Response.Headers.Append("Set-Cookie", $"{SessionCookie}={session}; Path=/; Max-Age={SessionSeconds}; Secure; HttpOnly; SameSite=Lax");
    }

    private static async Task LogOut(HttpContext ctx, WorkspaceState state)
    {
        // Deleting the row ends the session on the server, so a kept copy of the cookie stops
        // working too.
        if (ctx.Request.Cookies.TryGetValue(SessionCookie, out var session) && !string.IsNullOrEmpty(session))
            await state.Database.WriteAsync((c, tx) =>
                Sql.Run(c, tx, "DELETE FROM web_sessions WHERE hash = $h", ("$h", Secrets.Digest(session))));
        // Name and path must match those in StartSession, or the browser would keep the old
        // cookie; Max-Age=0 makes it drop it.
        ctx.Response.Headers.Append("Set-Cookie", $"{SessionCookie}=; Path=/; Max-Age=0; Secure; HttpOnly; SameSite=Lax");
        await Page(ctx, 200, Layout("Signed out", "<h1>You are signed out</h1><p>You can close this window.</p>"));
    }

    /// <param name="redirectTo">
    /// The checked return address a posted form redirects to. Chromium applies <c>form-action</c> to
    /// the redirect after the post, so that address is allowed too, and nothing else.
    /// </param>
    private static async Task Page(HttpContext ctx, int status, string html, string? redirectTo = null)
    {
        var bytes = Encoding.UTF8.GetBytes(html);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        // Counted from the encoded bytes, as the character count would be too small for non-ASCII
        // text.
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        // An address that cannot be expressed as a source gives null, and the policy then stays at
        // 'self' alone.
        string formAction = redirectTo != null && FormActionSource(redirectTo) is { } source ? "'self' " + source : "'self'";
        // Everything is blocked except inline styles, which Layout needs for its style element,
        // and the form's own targets. A script or image added to the pages would not load without
        // a change here.
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action " + formAction;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    /// <summary>
    /// The return address as a CSP source: scheme, host, port and path, with every character a
    /// source expression cannot carry (";", ",", blanks and the like) percent-encoded, so that the
    /// address can never add a directive. A custom-scheme address becomes its scheme source.
    /// </summary>
    internal static string? FormActionSource(string redirect)
    {
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var uri)) return null;
        // For a custom scheme only the scheme is named, so "myapp:/cb" becomes "myapp:".
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return uri.Scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') ? uri.Scheme + ":" : null;
        // Only letters, digits, "-" and "." are taken in the host, so a bracketed IPv6 address
        // gives null.
        if (uri.Host.Length == 0 || !uri.Host.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.')) return null;
        var path = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(uri.AbsolutePath))
        {
            char c = (char)b;
            // "%" is kept so that escapes already in the path are not encoded twice; ";" is not,
            // so "/a;b" becomes "/a%3Bb". Working on UTF-8 bytes lets each non-ASCII character be
            // written as its escapes.
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+=:@/%".Contains(c))) path.Append(c);
            else path.Append('%').Append(b.ToString("X2"));
        }
        return $"{uri.Scheme}://{uri.Host}:{uri.Port}{path}";
    }

    /// <summary>
    /// Also encodes quotes, which is what lets request values stand inside the attributes of Hidden
    /// and FormPage.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Only the value is encoded; the name must be a fixed literal, as in FormPage.
    /// </summary>
    private static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{E(value)}\">";

    /// <summary>
    /// The hidden fields pass through the browser and can be changed there, so Authorize checks
    /// them all again on the POST.
    /// </summary>
    private static string FormPage(Request r, string username, string? error) => Layout("Sign in", $"""
        <h1>Sign in to your workspace</h1>
        {(error == null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>")}
        <form method="post" action="/oauth/authorize/">
        {Hidden("response_type", r.ResponseType)}{Hidden("client_id", r.ClientId)}{Hidden("redirect_uri", r.RedirectUri)}
        {Hidden("state", r.State)}{Hidden("code_challenge", r.Challenge)}{Hidden("code_challenge_method", r.Method)}{Hidden("scope", r.Scope)}
        <label>User name <input name="username" autocomplete="username" value="{E(username)}" autofocus></label>
        <label>Password <input name="password" type="password" autocomplete="current-password"></label>
        <button type="submit">Sign in</button>
        </form>
        """);

    private static string ErrorPage(string message) => Layout("Sign-in problem", $"<h1>Sign-in is not possible</h1><p class=\"error\">{E(message)}</p>");

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must encode request
    /// text with E first. With two dollar signs, single braces are plain CSS and only doubled ones
    /// insert a value.
    /// </summary>
    private static string Layout(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}}</title>
        <style>
        body { font-family: sans-serif; background: #f3eff8; color: #2b1d3d; margin: 0; padding: 2em; }
        form, h1, p { max-width: 24em; margin: 0 auto 1em auto; }
        label { display: block; margin: 0.8em 0; } input { display: block; width: 100%; padding: 0.5em; font-size: 1em; }
        button { background: #6a4c93; color: white; border: 0; padding: 0.7em 2em; font-size: 1em; border-radius: 4px; }
        .error { color: #b00020; font-weight: bold; }
        </style></head><body>
        {{body}}
        </body></html>
        """;
}
