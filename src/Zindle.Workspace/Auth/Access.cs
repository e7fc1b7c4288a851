/*
 * Turns an API request's bearer token into a Caller, and a Caller into a Member. Authenticate
 * digests the token and asks the cache in state.Tokens; only on a miss does it read the tokens
 * table and fill the cache. RequireMember builds on it: it refuses a token without a user and
 * reads the member from the database on each call, so changed member data shows even while the
 * token is cached. Refusals leave as ApiError exceptions.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Auth;

/// <summary>Checks the bearer token of an API request.</summary>
internal static class Access
{
    /// <summary>
    /// The column order is a contract with ReadMember, which reads by position: u.id is 0,
    /// l.region_id is 9 and u.message is 14. Add, drop or move a column in both places together.
    /// </summary>
    public const string MemberColumns = """
        u.id, u.username, u.first_name, u.last_name, u.nick_name, COALESCE(u.email, ''), u.location_id, l.name, l.slug,
        l.region_id, l.solo_buzz, u.can_observe, u.powers, u.avatar_version, u.message
        """;

    /// <summary>Any valid token of this workspace: a member's or the client's own.</summary>
    public static Caller Authenticate(HttpContext ctx, WorkspaceState state)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.Length <= scheme.Length || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw Refuse(ctx, "A bearer token is required.");
        var hash = Secrets.Digest(header[scheme.Length..].Trim());
        var host = WorkspaceContext.Of(ctx).Host;
        var now = state.NowSeconds;
        if (state.Tokens.Find(hash, host, now) is { } known) return known;
        // Taken before the query: if a token is revoked while the query runs, Invalidate raises
        // the generation, and Add sees the difference and drops the entry. Read afterwards, the
        // number could match and a revoked token would stay cached.
        var generation = state.Tokens.Generation;
        using var c = state.Database.Open();
        var rows = Sql.Rows(c, null,
            "SELECT client_id, user_id, scope, family, expires_at FROM tokens WHERE hash = $h AND kind = 'access' AND revoked = 0 AND expires_at > $now AND host = $host",
            r => (Caller: new Caller(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetString(2), hash, r.GetString(3)), ExpiresAt: r.GetInt64(4)),
            ("$h", hash), ("$now", now), ("$host", host));
        if (rows.Count != 1) throw Refuse(ctx, "The token is not valid.");
        state.Tokens.Add(rows[0].Caller, host, rows[0].ExpiresAt, generation);
        return rows[0].Caller;
    }

    /// <summary>A member's token; a client token is refused with 403.</summary>
    public static Member RequireMember(HttpContext ctx, WorkspaceState state) => RequireMember(ctx, state, out _);

    public static Member RequireMember(HttpContext ctx, WorkspaceState state, out Caller caller)
    {
        caller = Authenticate(ctx, state);
        if (!caller.IsUser) throw new ApiError(403, "insufficient_scope", "This request needs a member's token.");
        using var c = state.Database.Open();
        return LoadMember(c, null, caller.UserId!.Value) ?? throw Refuse(ctx, "The member no longer exists.");
    }

    public static Member? LoadMember(SqliteConnection c, SqliteTransaction? tx, long userId)
    {
        var rows = Sql.Rows(c, tx, $"SELECT {MemberColumns} FROM users u JOIN locations l ON l.id = u.location_id WHERE u.id = $id",
            ReadMember, ("$id", userId));
        return rows.Count == 1 ? rows[0] : null;
    }

    public static Member ReadMember(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.GetInt64(6), r.GetString(7), r.GetString(8), r.GetString(9), r.GetInt64(10) != 0,
        r.GetInt64(11) != 0, SplitPowers(r.GetString(12)), r.GetInt32(13), r.GetString(14));

    /// <summary>
    /// Splitting an empty string would give one empty power, so it is mapped to none; "a,b" gives
    /// two.
    /// </summary>
    private static string[] SplitPowers(string text) => text.Length == 0 ? [] : text.Split(',');

    private static ApiError Refuse(HttpContext ctx, string description)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
        return new ApiError(401, "invalid_token", description);
    }
}
