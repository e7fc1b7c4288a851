/*
 * Turns request queries, form parts and JSON bodies into loggable text with the values of listed
 * names replaced by a fixed mask. Query and Form test each name directly, while Json parses the
 * body and rewrites it through Copy. A body that cannot be parsed or copied goes to Raw, which
 * finds name and value pairs by pattern.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Json;
using Zindle.Workspace.Web;

namespace Zindle.Workspace.Testing;

/// <summary>Hides credentials in logged queries and bodies.</summary>
internal static class SecretMask
{
    public const string Masked = "***";

    /// <summary>
    /// Names match whole and in any case. The static fields below are initialised in textual order,
    /// so this set has to stay above NamePattern, and NamePattern above both patterns.
    /// </summary>
    private static readonly HashSet<string> SecretNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "password", "oldPassword", "access_token", "refresh_token", "client_secret", "code", "code_verifier",
        "resetKey", "token", "id_token",
    };

    public static bool IsSecret(string name) => SecretNames.Contains(name);

    public static string Query(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        var parts = new List<string>();
        // A key without values still yields one "key=" part, and a repeated key yields one part
        // per value.
        foreach (var (key, values) in query)
            foreach (var v in values.Count == 0 ? [""] : values.ToArray())
                parts.Add(Uri.EscapeDataString(key) + "=" + (IsSecret(key) ? Masked : Uri.EscapeDataString(v ?? "")));
        return string.Join("&", parts);
    }

    public static string Form(IEnumerable<FormPart> parts) =>
        string.Join("&", parts.Select(p => p.FileName != null
            ? $"{p.Name}=(file {p.FileName}, {p.ContentType}, {p.Data.Length} bytes)"
            : Uri.EscapeDataString(p.Name) + "=" + (IsSecret(p.Name) ? Masked : Uri.EscapeDataString(p.Text()))));

    public static string Json(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The log gets the body as written anew, not its original spacing. An empty body fails
            // to parse and ends up in Raw as empty text.
            return Encoding.UTF8.GetString(JsonAnswer.Bytes(w => Copy(doc.RootElement, w)));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON, or a string that is no text (a lone surrogate): kept as sent, secrets masked.
            return Raw(Encoding.UTF8.GetString(body));
        }
    }

    /// <summary>Masks the values of secret names in text that no parser could read: "name": "value" and name=value.</summary>
    public static string Raw(string text)
    {
        text = JsonPair.Replace(text, m => m.Groups[1].Value + "\"" + Masked + "\"");
        return FormPair.Replace(text, m => m.Groups[1].Value + m.Groups[2].Value + "=" + Masked);
    }

    private static readonly string NamePattern = string.Join("|", SecretNames.Select(Regex.Escape));

    // The value may run to the end of a body that was cut short.
    private static readonly Regex JsonPair = new("(\"(?:" + NamePattern + ")\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*(?:\"|\\\\?$)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled);

    /// <summary>
    /// The name has to follow the start of the text or a separator, so "barcode=1" is not taken for
    /// "code". Group 1 keeps that separator: "a=1&amp;code=xyz" becomes "a=1&amp;code=***".
    /// </summary>
    private static readonly Regex FormPair = new("(^|[&?;,\\s{\"'])(" + NamePattern + ")=[^&\\s\"']*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled);

    private static void Copy(JsonElement e, Utf8JsonWriter w)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    // Objects and arrays are walked further, so a listed name is also found deep
                    // inside the body.
                    if (IsSecret(p.Name) && p.Value.ValueKind == JsonValueKind.String) w.WriteStringValue(Masked);
                    else Copy(p.Value, w);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Copy(item, w);
                w.WriteEndArray();
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }
}
