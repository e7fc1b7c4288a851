/*
 * Steers a request one of two ways in Handle: a call on a test path that carries the secret is
 * answered by Serve and goes no further, while another request is logged by Capture and then
 * checked against the queued faults. Serve and the ordinary path share the state object: rules
 * posted through ParseRule land in state.Faults, where later requests take them, and the entries
 * captured here are what the requests endpoint lists. A taken fault can delay the request, cut the
 * connection, answer in place of the application, or delay it and then let it through.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Json;
using Zindle.Workspace.Web;

namespace Zindle.Workspace.Testing;

/// <summary>
/// Test mode: the <c>/_test/</c> endpoints, and for every other request the log entry and the
/// queued faults.
/// </summary>
internal static class TestMode
{
    /// <summary>
    /// Counted in UTF-16 characters of the masked text, not in bytes of the request: 65,536.
    /// </summary>
    private const int LoggedBodyChars = 64 * 1024;

    public static async Task Handle(HttpContext ctx, WorkspaceState state, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "/";
        // Without this run's secret a test endpoint is an ordinary unknown path, as with test mode off.
        if ((path.StartsWith("/_test/", StringComparison.Ordinal) || path == "/_test") && CarriesSecret(ctx, state))
        {
            // Trimming lets "/_test/faults/" match the same case as "/_test/faults"; a bare
            // "/_test/" becomes "/_test" and ends in the 404.
            await Serve(ctx, state, path.TrimEnd('/'));
            return;
        }

        // Logging comes before the fault is looked up, so a request that is then dropped or
        // answered by a fault still appears in the log. Capture also rewinds the body, which next
        // needs.
        state.Requests.Add(await Capture(ctx, state));

        var fault = state.Faults.Take(ctx.Request.Method, path);
        if (fault == null)
        {
            await next(ctx);
            return;
        }
        // The delay applies to each kind of fault, so it must precede the branches below. It is
        // cancelled when the client gives up waiting.
        if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, ctx.RequestAborted);
        if (fault.Drop)
        {
            ctx.Abort();
            return;
        }
        // Status 0 means the rule has no answer of its own: a rule with only delayMs 2000 holds
        // the request for two seconds and then lets it run normally. A body in such a rule is not
        // sent.
        if (fault.Status == 0)
        {
            await next(ctx);
            return;
        }
        ctx.Response.StatusCode = fault.Status;
        if (fault.Body != null)
        {
            var bytes = Encoding.UTF8.GetBytes(fault.Body);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
        }
    }

    private static bool CarriesSecret(HttpContext ctx, WorkspaceState state)
    {
        // A header sent twice is refused, and an empty configured secret matches nothing, so test
        // calls need a real secret on both sides.
        var given = ctx.Request.Headers[WorkspaceServer.TestSecretHeader];
        return given.Count == 1 && state.TestSecret.Length > 0
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given.ToString()), Encoding.UTF8.GetBytes(state.TestSecret));
    }

    private static async Task Serve(HttpContext ctx, WorkspaceState state, string path)
    {
        var method = ctx.Request.Method;
        switch (path)
        {
            case "/_test/faults" when HttpMethods.IsPost(method):
                var body = await JsonBody.ReadAnyAsync(ctx);
                // ToList parses the whole array before the loop adds anything, so one bad rule in
                // a list of three throws and none of the three is queued.
                var rules = body.ValueKind == JsonValueKind.Array ? body.EnumerateArray().Select(ParseRule).ToList() : [ParseRule(body)];
                foreach (var rule in rules) state.Faults.Add(rule);
                await JsonAnswer.Ok(ctx, w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("queued", state.Faults.Count);
                    w.WriteEndObject();
                });
                return;
            case "/_test/faults" when HttpMethods.IsDelete(method):
                var cleared = state.Faults.Clear();
                await JsonAnswer.Ok(ctx, w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("cleared", cleared);
                    w.WriteEndObject();
                });
                return;
            case "/_test/requests" when HttpMethods.IsGet(method):
                var entries = state.Requests.Snapshot();
                await JsonAnswer.Ok(ctx, w =>
                {
                    w.WriteStartArray();
                    foreach (var e in entries)
                    {
                        w.WriteStartObject();
                        w.WriteString("method", e.Method);
                        w.WriteString("path", e.Path);
                        w.WriteString("query", e.Query);
                        w.WriteStartArray("headers");
                        foreach (var h in e.Headers) w.WriteStringValue(h);
                        w.WriteEndArray();
                        w.WriteString("body", e.Body);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                });
                return;
            case "/_test/reset" when HttpMethods.IsPost(method):
                await state.ResetAsync();
                await JsonAnswer.Message(ctx, 200, "The demo organisation is freshly seeded.");
                return;
            // Reached only when the path is known but the method guard of its case above did not
            // hold, which makes the answer 405 instead of the 404 for unknown paths.
            case "/_test/faults" or "/_test/requests" or "/_test/reset":
                await JsonAnswer.Error(ctx, 405, "method_not_allowed", "This method is not served here.");
                return;
            default:
                await JsonAnswer.Error(ctx, 404, "not_found", "No such test endpoint.");
                return;
        }
    }

    /// <summary>
    /// Turns one JSON object into a rule, throwing a 400 for values out of range; Handle relies on
    /// these checks and does not repeat them.
    /// </summary>
    private static FaultRule ParseRule(JsonElement e)
    {
        var path = e.RequiredText("path");
        if (!path.StartsWith('/')) throw ApiError.BadRequest("The fault's path must begin with \"/\".");
        var method = e.OptionalText("method");
        var status = e.OptionalInt("status");
        // 0 passes because Handle reads it as "no answer of its own"; otherwise 100 to 599 is
        // accepted.
        if (status != 0 && (status < 100 || status > 599)) throw ApiError.BadRequest("The fault's status must be an HTTP status.");
        var times = e.OptionalInt("times", 1);
        if (times < 0) throw ApiError.BadRequest("The fault's times must not be negative.");
        var delay = e.OptionalInt("delayMs");
        if (delay < 0 || delay > 120_000) throw ApiError.BadRequest("The fault's delayMs must lie between 0 and 120000.");
        string? body = null;
        // A JSON string is used without its quotes, so a test can send deliberately broken JSON;
        // another value keeps its raw text, so {"a":1} is sent as written. An explicit null counts
        // as no body.
        if (e.TryGetProperty("body", out var b) && b.ValueKind != JsonValueKind.Null)
            body = b.ValueKind == JsonValueKind.String ? b.GetString() : b.GetRawText();
        return new FaultRule(method.Length == 0 ? null : method, path, status, body, delay, e.OptionalBool("drop"), times);
    }

    /// <summary>
    /// Builds the log entry and leaves the body readable for whoever handles the request next.
    /// Bodies and queries pass through SecretMask before they are stored.
    /// </summary>
    private static async Task<LoggedRequest> Capture(HttpContext ctx, WorkspaceState state)
    {
        var request = ctx.Request;
        // Only the header names are kept, so credentials carried in header values do not enter the
        // log.
        var headers = request.Headers.Keys.ToList();
        var body = "";
        try
        {
            // A chunked request has no Content-Length, so the Transfer-Encoding header is what
            // shows that it may have a body.
            if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
            {
                request.EnableBuffering();
                using var memory = new MemoryStream();
                await request.Body.CopyToAsync(memory, ctx.RequestAborted);
                // Without this rewind the endpoint behind next would read an empty body. It comes
                // before parsing, so a form that fails to parse is still readable later.
                request.Body.Position = 0;
                var bytes = memory.ToArray();
                var form = request.ContentType?.Contains("form", StringComparison.OrdinalIgnoreCase) == true
                    ? FormBody.Parse(bytes, request.ContentType) : null;
                // A parsed form is tried first, then JSON by label or by its first byte, so
                // mislabelled JSON is masked too. Anything else is logged only as its size and
                // type.
                body = form != null ? SecretMask.Form(form)
                    : request.ContentType?.Contains("json", StringComparison.OrdinalIgnoreCase) == true || LooksLikeJson(bytes)
                        ? SecretMask.Json(bytes)
                        : $"({bytes.Length} bytes of {request.ContentType ?? "unknown type"})";
            }
        }
        catch (ApiError e) when (e.Status == 413)
        {
            // The entry is added here because rethrowing skips the Add in Handle, and the request
            // would otherwise leave no trace.
            state.Requests.Add(new LoggedRequest(request.Method, request.Path.Value ?? "", SecretMask.Query(request.Query), headers, "(larger than 5 MB)"));
            throw;
        }
        catch (ApiError)
        {
            body = "(unreadable form)";
        }
        // The log lives in memory: a long body is kept only in part.
        if (body.Length > LoggedBodyChars)
        {
            // Cutting between the two halves of a surrogate pair would leave an invalid character,
            // so if the last kept character is a high half, the cut moves back to 65,535. The note
            // appended gives the full length, as body is still uncut when it is read.
            var cut = char.IsHighSurrogate(body[LoggedBodyChars - 1]) ? LoggedBodyChars - 1 : LoggedBodyChars;
            body = body[..cut] + $"… ({body.Length} characters)";
        }
        return new LoggedRequest(request.Method, request.Path.Value ?? "", SecretMask.Query(request.Query), headers, body);
    }

    /// <summary>
    /// Decides by the first byte that is not JSON white space; an empty or blank body is not JSON.
    /// </summary>
    private static bool LooksLikeJson(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)'{' or (byte)'[';
        }
        return false;
    }
}
