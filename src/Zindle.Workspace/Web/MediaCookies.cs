/*
 * Issues and checks the three cookies that open the media paths. OnSuccessfulApiAnswer hooks into
 * API requests and lets Append add the cookies once the status is known; Admit later verifies them
 * on a media request. Both sides use Sign with state.MediaKey over the encoded policy text, so
 * nothing about an issued cookie is stored, and a change to the policy's format or encoding must
 * be made on both sides.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Web;

/// <summary>
/// The media cookies: a policy (what and until when), its HMAC signature and the key's name, set
/// on every successful API answer and required by <c>/media/</c>.
/// </summary>
internal static class MediaCookies
{
    public const string Policy = "CloudFront-Policy";
    public const string Signature = "CloudFront-Signature";
    public const string KeyPairId = "CloudFront-Key-Pair-Id";
    public const string KeyName = "ZINDLEDEMOKEY1";
    /// <summary>
    /// 86,400 seconds, used both for the signed expiry and for the cookies' Max-Age, so they run
    /// out together.
    /// </summary>
    private const int LifetimeSeconds = 24 * 3600;

    public static Task OnSuccessfulApiAnswer(HttpContext ctx, WorkspaceState state, RequestDelegate next)
    {
        if (ctx.Request.Path.StartsWithSegments("/api"))
        {
            // The callback runs just before the headers are sent, when the endpoint has set its
            // status but cookies can still be added. Registering must therefore come before next.
            ctx.Response.OnStarting(() =>
            {
                if (ctx.Response.StatusCode is >= 200 and < 300) Append(ctx, state);
                return Task.CompletedTask;
            });
        }
        return next(ctx);
    }

    private static void Append(HttpContext ctx, WorkspaceState state)
    {
        var expires = state.NowSeconds + LifetimeSeconds;
        var policy = Secrets.Base64Url(JsonAnswer.Bytes(w =>
        {
            w.WriteStartObject();
            // Host.Host leaves out the port; Admit builds the same string, so the two must change
            // together.
            w.WriteString("Resource", "https://" + ctx.Request.Host.Host + "/media/*");
            w.WriteNumber("Expires", expires);
            w.WriteEndObject();
        }));
        var options = $"; Path=/; Max-Age={LifetimeSeconds}; Secure; HttpOnly";
        var headers = ctx.Response.Headers;
        headers.Append("Set-Cookie", Policy + "=" + policy + options);
        headers.Append("Set-Cookie", Signature + "=" + Sign(state, policy) + options);
        headers.Append("Set-Cookie", KeyPairId + "=" + KeyName + options);
    }

    private static string Sign(WorkspaceState state, string policy) =>
        Secrets.Base64Url(HMACSHA256.HashData(state.MediaKey, Encoding.ASCII.GetBytes(policy)));

    /// <summary>Whether the request carries a valid, unexpired set of media cookies for its host.</summary>
    public static bool Admit(HttpContext ctx, WorkspaceState state)
    {
        var cookies = ctx.Request.Cookies;
        if (!cookies.TryGetValue(Policy, out var policy) || !cookies.TryGetValue(Signature, out var signature)
            || !cookies.TryGetValue(KeyPairId, out var keyName) || keyName != KeyName || policy == null || signature == null)
            return false;
        // The signature is checked before the policy is decoded, so only text signed with the
        // media key reaches the parser. The comparison covers the encoded strings, not the raw
        // hash bytes.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(state, policy)), Encoding.ASCII.GetBytes(signature)))
            return false;
        try
        {
            var padded = policy.Replace('-', '+').Replace('_', '/');
            // Restores the padding that base64url leaves out: a length of 10 gets two "=", a
            // length of 12 gets none.
            padded += new string('=', (4 - padded.Length % 4) % 4);
            using var doc = JsonDocument.Parse(Convert.FromBase64String(padded));
            var root = doc.RootElement;
            var resource = root.GetProperty("Resource").GetString();
            // A policy whose expiry equals the current second is already expired. The host check
            // keeps cookies issued for one host from opening another's media.
            return root.GetProperty("Expires").GetInt64() > state.NowSeconds
                && resource == "https://" + ctx.Request.Host.Host + "/media/*";
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Bad base64, bad JSON, a missing property or one of the wrong type counts as not
            // admitted, so the caller answers 403 instead of failing.
            return false;
        }
    }
}
