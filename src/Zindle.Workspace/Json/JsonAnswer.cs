/*
 * Builds a JSON body in memory through a caller's callback and sends it with its status, type and
 * length. The helpers with fixed shapes go through Write, which serialises with Bytes before
 * WriteBytes touches the response. A callback that throws therefore leaves the response unstarted,
 * and the pipeline can still answer with an error.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Zindle.Workspace.Json;

/// <summary>Writes answers as compact UTF-8 JSON, keys in the order the writer gives them.</summary>
internal static class JsonAnswer
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        // The bodies are application/json, never inlined into HTML, so markup may stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Bytes(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, since disposal flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer, Options)) write(w);
        return buffer.WrittenSpan.ToArray();
    }

    public static Task Write(HttpContext ctx, int status, Action<Utf8JsonWriter> write) =>
        WriteBytes(ctx, status, Bytes(write));

    public static async Task WriteBytes(HttpContext ctx, int status, byte[] body)
    {
        // Status and headers come before the body, because the first write starts the response and
        // fixes them. The length counts UTF-8 bytes, not characters.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    public static Task Ok(HttpContext ctx, Action<Utf8JsonWriter> write) => Write(ctx, 200, write);

    public static Task Error(HttpContext ctx, int status, string error, string description) =>
        Write(ctx, status, w =>
        {
            w.WriteStartObject();
            w.WriteString("error", error);
            w.WriteString("error_description", description);
            w.WriteEndObject();
        });

    public static Task Message(HttpContext ctx, int status, string message) =>
        Write(ctx, status, w =>
        {
            w.WriteStartObject();
            w.WriteString("message", message);
            w.WriteEndObject();
        });
}
