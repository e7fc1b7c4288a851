/*
 * Issues access tokens, optionally with a refresh token, and revokes them by family. Issue stores
 * a digest row per token through Insert and returns the plain text in the answer, since the table
 * cannot give it back. RevokeFamily later reaches those rows through their shared family value.
 * Both write inside the caller's transaction and leave the commit to it.
 */
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Auth;

/// <summary>Creates token pairs; the database keeps only their digests.</summary>
internal static class TokenIssuer
{
    public static TokenAnswer Issue(SqliteConnection c, SqliteTransaction tx, WorkspaceState state, Client client,
        long? userId, string scope, string host, bool withRefresh, string? family = null)
    {
        // Without a family a new grant starts; passing an existing one puts the new tokens within
        // reach of its revocation.
        family ??= Secrets.NewToken();
        // Read once, so both expiries count from one instant: at 1000, a lifetime of 3600 gives
        // 4600.
        var now = state.NowSeconds;
        var access = Secrets.NewToken();
        Insert(c, tx, access, "access", family, client.Id, userId, scope, host, now + client.AccessLifetime);
        string? refresh = null;
        if (withRefresh)
        {
            refresh = Secrets.NewToken();
            Insert(c, tx, refresh, "refresh", family, client.Id, userId, scope, host, now + client.RefreshLifetime);
        }
        return new TokenAnswer(access, refresh, client.AccessLifetime, scope);
    }

    /// <summary>Revokes every token of the grant the token belongs to.</summary>
    public static int RevokeFamily(SqliteConnection c, SqliteTransaction tx, string family) =>
        Sql.Run(c, tx, "UPDATE tokens SET revoked = 1 WHERE family = $f AND revoked = 0", ("$f", family));

    private static void Insert(SqliteConnection c, SqliteTransaction tx, string token, string kind, string family,
        string clientId, long? userId, string scope, string host, long expiresAt) =>
        Sql.Run(c, tx,
            "INSERT INTO tokens(hash, kind, family, client_id, user_id, scope, host, expires_at, revoked) VALUES ($h, $k, $f, $c, $u, $s, $host, $e, 0)",
            ("$h", Secrets.Digest(token)), ("$k", kind), ("$f", family), ("$c", clientId), ("$u", userId),
            ("$s", scope), ("$host", host), ("$e", expiresAt));
}
