/*
 * Issues, renews and revokes this workspace's tokens. Token picks a grant by grant_type; each
 * grant authenticates the client first, checks its own proof, and has TokenIssuer issue the tokens
 * inside a database write. Tokens that descend from one sign-in share a family, the unit in which
 * they are revoked. Revocation happens inside the write and state.Tokens is invalidated after it,
 * so that cached access tokens end too. state.SignIns and state.RefreshGrace carry the throttle's
 * counts and recent rotations from one request to the next.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Json;
using Zindle.Workspace.Web;

namespace Zindle.Workspace.Auth;

/// <summary>The token endpoint (four grants) and token destruction.</summary>
internal static class OAuthEndpoints
{
    private static readonly HashSet<string> MemberScopes = ["openid", "read", "write"];
    private const string DefaultMemberScope = "openid read write";
    private const string ClientScope = "client";

    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapPost("/oauth/token", ctx => Token(ctx, state));
        app.MapPost("/oauth/destroy/", ctx => Destroy(ctx, state));
    }

    private static async Task<IFormCollection> ReadForm(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) throw ApiError.BadRequest("The request must be a form.");
        return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
    }

    private static async Task Token(HttpContext ctx, WorkspaceState state)
    {
        var form = await ReadForm(ctx);
        var host = WorkspaceContext.Of(ctx).Host;
        ctx.Response.Headers.CacheControl = "no-store";
        var answer = form["grant_type"].ToString() switch
        {
            "password" => await PasswordGrant(ctx, form, state, host),
            "client_credentials" => await ClientGrant(ctx, form, state, host),
            "refresh_token" => await RefreshGrant(ctx, form, state, host),
            "authorization_code" => await CodeGrant(ctx, form, state, host),
            "" => throw new ApiError(400, "invalid_request", "grant_type is required."),
            _ => throw new ApiError(400, "unsupported_grant_type", "This grant type is not supported."),
        };
        await JsonAnswer.Ok(ctx, answer.Write);
    }

    private static async Task<TokenAnswer> PasswordGrant(HttpContext ctx, IFormCollection form, WorkspaceState state, string host)
    {
        var client = ClientAuth.Authenticate(ctx, form, state, secretRequired: true);
        var username = form["username"].ToString();
        var password = form["password"].ToString();
        if (username.Length == 0 || password.Length == 0)
            throw new ApiError(400, "invalid_request", "username and password are required.");
        // Checked before the password, so a request for an unavailable scope is refused without
        // using a throttle turn or counting as a failed sign-in.
        var scope = MemberScope(form["scope"].ToString());
        var userId = await CheckPasswordAsync(ctx, state, username, password)
            ?? throw new ApiError(401, "invalid_grant", "Invalid username and password combination.");
        return await state.Database.WriteAsync((c, tx) => TokenIssuer.Issue(c, tx, state, client, userId, scope, host, withRefresh: true));
    }

    /// <summary>
    /// The member's id when the password is theirs and the account is activated, once the sign-in
    /// throttle gives this check its turn (429 when it is too far off).
    /// </summary>
    public static async Task<long?> CheckPasswordAsync(HttpContext ctx, WorkspaceState state, string username, string password)
    {
        // The order matters: WaitTurnAsync counts this check as a failure in advance, and only
        // Succeeded takes it back. A null result needs no further call, because the failure is
        // already on record for both the account and the address.
        await state.SignIns.WaitTurnAsync(ctx, username, ctx.RequestAborted);
        var id = CheckPassword(state, username, password);
        if (id != null) state.SignIns.Succeeded(ctx, username);
        return id;
    }

    /// <summary>
    /// Null stands alike for an unknown name, an account not yet activated, a member without a
    /// stored hash and a wrong password, so callers cannot tell these apart and give one message
    /// for all.
    /// </summary>
    private static long? CheckPassword(WorkspaceState state, string username, string password)
    {
        using var c = state.Database.Open();
        var rows = Sql.Rows(c, null, "SELECT id, password_hash FROM users WHERE username = $u AND activated = 1",
            r => (Id: r.GetInt64(0), Hash: r.TextOrNull(1)), ("$u", username));
        if (rows.Count != 1)
        {
            // Spend the same time as a real check so that user names cannot be told apart.
            PasswordHasher.Verify(password, PasswordHasher.HashForSeed("timing-equaliser"));
            return null;
        }
        return PasswordHasher.Verify(password, rows[0].Hash) ? rows[0].Id : null;
    }

    private static async Task<TokenAnswer> ClientGrant(HttpContext ctx, IFormCollection form, WorkspaceState state, string host)
    {
        var client = ClientAuth.Authenticate(ctx, form, state, secretRequired: true);
        // The null user id is what makes this a client token: Caller.IsUser is false for it, and
        // Access.RequireMember answers 403. No refresh token is issued, so the client repeats this
        // grant with its secret when the token expires.
        return await state.Database.WriteAsync((c, tx) => TokenIssuer.Issue(c, tx, state, client, null, ClientScope, host, withRefresh: false));
    }

    /// <summary>
    /// Exchanges a refresh token for a new pair and retires the old one. The write returns a
    /// refusal as a null answer instead of throwing, so that a family revocation made in it is not
    /// abandoned with the request; the exception follows once the write is done.
    /// </summary>
    private static async Task<TokenAnswer> RefreshGrant(HttpContext ctx, IFormCollection form, WorkspaceState state, string host)
    {
        var client = ClientAuth.Authenticate(ctx, form, state, secretRequired: false);
        var refresh = form["refresh_token"].ToString();
        if (refresh.Length == 0) throw new ApiError(400, "invalid_request", "refresh_token is required.");
        var hash = Secrets.Digest(refresh);
        var (answer, revoked) = await state.Database.WriteAsync<(TokenAnswer?, bool)>((c, tx) =>
        {
            var now = state.NowSeconds;
            // Looked up before the revoked check, since a token rotated moments ago is already
            // marked revoked. Say A was rotated to B: A sent again within the grace gets B's pair,
            // as long as B is live. Once B has itself been rotated or revoked, A falls through to
            // the revoked check below and ends the family.
            var recent = state.RefreshGrace.Find(hash, client.Id, host, now);
            if (recent?.RefreshToken != null && IsLive(c, tx, Secrets.Digest(recent.RefreshToken), now))
                return (recent, false);
            var rows = Sql.Rows(c, tx,
                "SELECT user_id, scope, family, revoked, expires_at, client_id, host FROM tokens WHERE hash = $h AND kind = 'refresh' AND user_id IS NOT NULL",
                r => (UserId: r.GetInt64(0), Scope: r.GetString(1), Family: r.GetString(2), Revoked: r.GetInt64(3) != 0,
                    ExpiresAt: r.GetInt64(4), ClientId: r.GetString(5), Host: r.GetString(6)),
                ("$h", hash));
            if (rows.Count != 1) return (null, false);
            var row = rows[0];
            // A refresh token used again after its rotation (outside the grace above) has been copied:
            // everything issued from the grant ends (RFC 9700, 4.14.2).
            if (row.Revoked) return (null, TokenIssuer.RevokeFamily(c, tx, row.Family) > 0);
            // These refusals leave the token and its family as they were, unlike reuse of a
            // revoked token, which is tested first and so ends the family even when the token has
            // also expired. A token expires at expires_at itself, not a second later.
            if (row.ExpiresAt <= now || row.ClientId != client.Id || row.Host != host) return (null, false);
            Sql.Run(c, tx, "UPDATE tokens SET revoked = 1 WHERE hash = $h", ("$h", hash));
            // The requested scope is not applied: narrowing a member's token to "openid" would lock them out of the API.
            var issued = TokenIssuer.Issue(c, tx, state, client, row.UserId, row.Scope, host, withRefresh: true, row.Family);
            // Find needs an end later than now, so with now at 1000 and a grace of 30 the pair is
            // repeated up to 1029, and a grace of 0 turns repetition off.
            state.RefreshGrace.Remember(hash, client.Id, host, issued, now, now + state.Options.RefreshReuseGraceSeconds);
            return (issued, false);
        });
        if (revoked) state.Tokens.Invalidate();
        return answer ?? throw new ApiError(400, "invalid_grant", "The refresh token is not valid.");
    }

    private static bool IsLive(SqliteConnection c, SqliteTransaction tx, string hash, long now) =>
        Sql.Long(c, tx, "SELECT COUNT(*) FROM tokens WHERE hash = $h AND revoked = 0 AND expires_at > $now", ("$h", hash), ("$now", now)) == 1;

    /// <summary>
    /// Exchanges an authorization code, with its PKCE verifier, for the first token pair of a new
    /// family. Malformed requests are refused before the write, so they do not use up the code;
    /// from the UPDATE of used onwards, a failed attempt does.
    /// </summary>
    private static async Task<TokenAnswer> CodeGrant(HttpContext ctx, IFormCollection form, WorkspaceState state, string host)
    {
        var client = ClientAuth.Authenticate(ctx, form, state, secretRequired: false);
        var code = form["code"].ToString();
        var redirect = form["redirect_uri"].ToString();
        var verifier = form["code_verifier"].ToString();
        if (code.Length == 0 || redirect.Length == 0)
            throw new ApiError(400, "invalid_request", "code and redirect_uri are required.");
        if (verifier.Length is < 43 or > 128)
            throw new ApiError(400, "invalid_request", "A PKCE code_verifier of 43 to 128 characters is required.");
        var hash = Secrets.Digest(code);
        var (answer, refusal, revoked) = await state.Database.WriteAsync<(TokenAnswer?, string?, bool)>((c, tx) =>
        {
            var now = state.NowSeconds;
            var rows = Sql.Rows(c, tx,
                "SELECT user_id, redirect_uri, challenge, scope, client_id, host, used, expires_at, family FROM auth_codes WHERE hash = $h",
                r => (UserId: r.GetInt64(0), Redirect: r.GetString(1), Challenge: r.GetString(2), Scope: r.GetString(3),
                    ClientId: r.GetString(4), Host: r.GetString(5), Used: r.GetInt64(6) != 0, ExpiresAt: r.GetInt64(7), Family: r.TextOrNull(8)),
                ("$h", hash));
            if (rows.Count != 1) return (null, "The authorization code is not valid.", false);
            var row = rows[0];
            // A code presented twice has been intercepted: the tokens the first exchange issued end (RFC 9700, 4.14.2).
            if (row.Used)
                return (null, "The authorization code is not valid.", row.Family != null && TokenIssuer.RevokeFamily(c, tx, row.Family) > 0);
            // Used up by this attempt whatever its outcome: a code is good for one exchange only.
            Sql.Run(c, tx, "UPDATE auth_codes SET used = 1 WHERE hash = $h", ("$h", hash));
            // The code must come back with the same client, host and exact redirect_uri it was
            // stored with. The one message for all of these does not say which of them differed.
            if (row.ExpiresAt <= now || row.ClientId != client.Id || row.Host != host || row.Redirect != redirect)
                return (null, "The authorization code is not valid.", false);
            if (!ChallengeMatches(verifier, row.Challenge))
                return (null, "The code verifier does not match the challenge.", false);
            // Stored on the code's row so that a second presentation can find and revoke what this
            // exchange issued. If an attempt failed earlier, family stays null, and a repeat is
            // refused with nothing to revoke.
            var family = Secrets.NewToken();
            Sql.Run(c, tx, "UPDATE auth_codes SET family = $f WHERE hash = $h", ("$f", family), ("$h", hash));
            return (TokenIssuer.Issue(c, tx, state, client, row.UserId, row.Scope, host, withRefresh: true, family), null, false);
        });
        // Set only when RevokeFamily reported a number above zero; otherwise the cache is kept,
        // sparing other callers a fresh database lookup.
        if (revoked) state.Tokens.Invalidate();
        return answer ?? throw new ApiError(400, "invalid_grant", refusal!);
    }

    /// <summary>
    /// The PKCE S256 transform: 32 hash bytes become 43 base64url characters without padding.
    /// ChallengeMatches compares this text as it stands, so a challenge stored with a trailing "="
    /// would not match.
    /// </summary>
    public static string S256(string verifier) => Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static bool ChallengeMatches(string verifier, string challenge) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(S256(verifier)), Encoding.ASCII.GetBytes(challenge));

    /// <summary>
    /// Validates the request but does not narrow the result: an empty string, "read" and "openid
    /// write" all give "openid read write", while "read client" is refused with 400. Names are
    /// case-sensitive, so "Read" is refused too.
    /// </summary>
    public static string MemberScope(string requested)
    {
        if (requested.Length == 0) return DefaultMemberScope;
        var parts = requested.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => !MemberScopes.Contains(p)))
            throw new ApiError(400, "invalid_scope", "The requested scope is not available.");
        // Members always get the API scopes: "openid" alone is what the browser sign-in asks for.
        return DefaultMemberScope;
    }

    /// <summary>
    /// Ends the family of the token named in the form, or of the caller's own token when none is
    /// named. The request must itself carry a valid bearer token.
    /// </summary>
    private static async Task Destroy(HttpContext ctx, WorkspaceState state)
    {
        var caller = Access.Authenticate(ctx, state);
        var form = ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0 ? await FormBody.ReadAsync(ctx) : [];
        var named = form.FirstOrDefault(p => p.Name == "access_token")?.Text() ?? "";
        // The app strips only a lower-case "bearer " from its authorization value.
        if (named.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) named = named[7..].Trim();
        await state.Database.WriteAsync((c, tx) =>
        {
            // The fallback also covers a named token that the table does not hold. The lookup does
            // not filter by kind, so a refresh token's value can be named as well. For client
            // tokens both user ids are null and compare equal, which leaves the client id to
            // decide ownership.
            var family = caller.Family;
            if (named.Length > 0)
            {
                var rows = Sql.Rows(c, tx, "SELECT family, user_id, client_id FROM tokens WHERE hash = $h",
                    r => (Family: r.GetString(0), UserId: r.IsDBNull(1) ? (long?)null : r.GetInt64(1), ClientId: r.GetString(2)),
                    ("$h", Secrets.Digest(named)));
                // Only one's own token may be destroyed.
                if (rows.Count == 1 && rows[0].UserId == caller.UserId && rows[0].ClientId == caller.ClientId)
                    family = rows[0].Family;
                else if (rows.Count == 1)
                    throw new ApiError(403, "forbidden", "That token belongs to someone else.");
            }
            TokenIssuer.RevokeFamily(c, tx, family);
        });
        // Must follow the write: emptied earlier, the cache could be refilled by a request that
        // still read the token as unrevoked, under the new generation number, and the token would
        // go on working.
        state.Tokens.Invalidate();
        await JsonAnswer.Message(ctx, 200, "Token destroyed.");
    }
}
