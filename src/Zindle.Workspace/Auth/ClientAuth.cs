/*
 * Establishes which registered client is calling and how long its tokens last. Authenticate takes
 * the id and secret from a Basic header if there is one, otherwise from the form, without mixing
 * the two, then compares the secret's digest with the stored one. Find looks a client up by id
 * alone, with no secret check. Both return through Apply, so a configured access lifetime
 * overrides the database's either way.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Auth;

/// <summary>Client authentication at the token endpoint: HTTP Basic, or the form's client_id (and secret).</summary>
internal static class ClientAuth
{
    /// <param name="secretRequired">False for the grants a public client may use (refresh, code with PKCE).</param>
    public static Client Authenticate(HttpContext ctx, IFormCollection form, WorkspaceState state, bool secretRequired)
    {
        string? id = null, secret = null;
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryDecodeBasic(header[6..].Trim(), out id, out secret)) throw Refuse(ctx);
        }
        else
        {
            id = form["client_id"].ToString();
            var s = form["client_secret"].ToString();
            // An empty form field counts as no secret. A Basic header with nothing after the colon
            // gives an empty string instead, which still goes on to the digest comparison.
            secret = s.Length > 0 ? s : null;
        }
        if (string.IsNullOrEmpty(id)) throw Refuse(ctx);
        if (secret == null && secretRequired) throw Refuse(ctx);

        using var c = state.Database.Open();
        var row = Sql.Rows(c, null, "SELECT id, secret_hash, access_lifetime, refresh_lifetime, loopback_redirects, redirect_uris FROM clients WHERE id = $id",
            r => (Client: Read(r), SecretHash: r.GetString(1)), ("$id", id));
        if (row.Count != 1) throw Refuse(ctx);
        // A secret that is sent must match even where secretRequired is false; only its absence is
        // accepted there.
        if (secret != null && !CryptographicOperations.FixedTimeEquals(
                Encoding.ASCII.GetBytes(Secrets.Digest(secret)), Encoding.ASCII.GetBytes(row[0].SecretHash)))
            throw Refuse(ctx);
        return Apply(row[0].Client, state);
    }

    public static Client? Find(SqliteConnection c, string id, WorkspaceState state)
    {
        var rows = Sql.Rows(c, null, "SELECT id, secret_hash, access_lifetime, refresh_lifetime, loopback_redirects, redirect_uris FROM clients WHERE id = $id",
            Read, ("$id", id));
        return rows.Count == 1 ? Apply(rows[0], state) : null;
    }

    private static Client Apply(Client client, WorkspaceState state) =>
        state.Options.AccessTokenLifetimeSeconds is { } lifetime ? client with { AccessLifetime = lifetime } : client;

    /// <summary>
    /// Skips column 1, secret_hash, which Authenticate reads separately. Both queries must keep
    /// this column order.
    /// </summary>
    private static Client Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4) != 0,
        r.GetString(5).Split('\n', StringSplitOptions.RemoveEmptyEntries));

    private static bool TryDecodeBasic(string value, out string? id, out string? secret)
    {
        id = secret = null;
        try
        {
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(value));
            var colon = text.IndexOf(':');
            // Only the first colon separates: "app:s3:x" gives the id "app" and the secret "s3:x".
            // No colon (-1) or an empty id (0) is refused. Percent-decoding follows the split, so
            // an encoded colon stays within its part.
            if (colon <= 0) return false;
            id = Uri.UnescapeDataString(text[..colon]);
            secret = Uri.UnescapeDataString(text[(colon + 1)..]);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static ApiError Refuse(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"workspace\"";
        return new ApiError(401, "invalid_client", "Client authentication failed.");
    }
}
