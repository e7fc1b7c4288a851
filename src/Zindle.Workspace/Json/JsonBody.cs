/*
 * Parses a request body into a JsonElement and reads typed fields from it, reporting bad input by
 * throwing a 400 ApiError. Handlers first call ReadAsync or ReadAnyAsync, then the extension
 * methods on the element. The readers rely on the text check made while parsing, which lets them
 * call GetString without handling strings that cannot be decoded.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Zindle.Workspace.Json;

/// <summary>Reads request bodies, turning every kind of bad input into a 4xx.</summary>
internal static class JsonBody
{
    /// <summary>
    /// Narrows ReadAnyAsync to one kind. Pass Object or Array only: other kinds have already been
    /// refused there, so expecting one would fail on any body.
    /// </summary>
    public static async Task<JsonElement> ReadAsync(HttpContext ctx, JsonValueKind expected)
    {
        var root = await ReadAnyAsync(ctx);
        if (root.ValueKind != expected)
            throw ApiError.BadRequest(expected == JsonValueKind.Array ? "The body must be a JSON array." : "The body must be a JSON object.");
        return root;
    }

    /// <summary>A body that is a JSON object or array.</summary>
    public static async Task<JsonElement> ReadAnyAsync(HttpContext ctx)
    {
        // The whole body is held in memory; its size is limited upstream, where ErrorBarrier wraps
        // the request stream in a capped one.
        using var memory = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(memory);
        if (memory.Length == 0) throw ApiError.BadRequest("A JSON body is required.");
        JsonDocument doc;
        // Nesting deeper than 32 raises JsonException and so becomes a 400. The limit also bounds
        // the recursion in IsText.
        try { doc = JsonDocument.Parse(memory.ToArray(), new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException) { throw ApiError.BadRequest("The body is not well-formed JSON."); }
        // The clone does not depend on the document, so it stays readable after the Dispose below.
        // Returning RootElement itself would hand out an element that throws on use.
        var root = doc.RootElement.Clone();
        doc.Dispose();
        if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
            throw ApiError.BadRequest("The body must be a JSON object or array.");
        if (!IsText(root)) throw ApiError.BadRequest("The body holds a string that is not text (a lone surrogate).");
        return root;
    }

    /// <summary>Whether every name and string is valid UTF-16: JSON may escape a lone surrogate, which no reader of the value can take.</summary>
    private static bool IsText(JsonElement e)
    {
        // The values read here are discarded: decoding is the test, as GetString and Name throw
        // InvalidOperationException on text they cannot convert. Names need their own read because
        // the recursion visits values only.
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!IsText(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!IsText(p.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// A missing field, a null and a value of another type get the same refusal, while an empty
    /// string passes. If a name occurs twice, TryGetProperty takes the last one.
    /// </summary>
    public static string RequiredText(this JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw ApiError.BadRequest($"The field \"{name}\" is required.");
        return v.GetString()!;
    }

    /// <summary>
    /// The fallback covers a missing field or an explicit null; a value of the wrong type is still
    /// refused, not replaced.
    /// </summary>
    public static string OptionalText(this JsonElement obj, string name, string fallback = "")
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            if (v.ValueKind is JsonValueKind.Null) return fallback;
            throw ApiError.BadRequest($"The field \"{name}\" must be text.");
        }
        return fallback;
    }

    /// <summary>
    /// TryGetInt32 rejects fractions and overflow, so 2.5 and 3000000000 both give a 400. It throws
    /// on a non-number, hence the kind check before it.
    /// </summary>
    public static int RequiredInt(this JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw ApiError.BadRequest($"The field \"{name}\" must be a whole number.");
        return i;
    }

    public static int OptionalInt(this JsonElement obj, string name, int fallback = 0)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw ApiError.BadRequest($"The field \"{name}\" must be a whole number.");
        return i;
    }

    /// <summary>
    /// Only the JSON literals count: the string "true" and the number 1 are refused.
    /// </summary>
    public static bool OptionalBool(this JsonElement obj, string name, bool fallback = false)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiError.BadRequest($"The field \"{name}\" must be true or false."),
        };
    }

    public static JsonElement RequiredObject(this JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Object)
            throw ApiError.BadRequest($"The field \"{name}\" must be an object.");
        return v;
    }
}
