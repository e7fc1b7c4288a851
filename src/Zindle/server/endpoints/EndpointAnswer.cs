using System.Text.Json;
using Zindle.Platform.Diagnostics;

namespace Zindle.Server;

/// <summary>Turns a successful body into the record a caller wants, or into one failure when it cannot.</summary>
internal static class EndpointAnswer
{
    /// <summary>The code of a 2xx answer whose body is not the record asked for: the server is not a usable workspace.</summary>
    public const int FormatInvalidCode = 539;

    public static void Parse<T>(string body, Func<string, T> parse, Action<T> success, ErrorBlock failure)
    {
        T record;
        try
        {
            record = parse(body);
        }
        catch (Exception e) when (e is JsonFormatException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            Log.Error("Answer format invalid: " + e.GetType().Name);
            failure("Answer format invalid (" + typeof(T).Name + ")", FormatInvalidCode);
            return;
        }
        success(record);
    }

    /// <summary>
    /// The record under "result"; an answer without one (or with null there) is not the workspace's
    /// answer, and the screens would otherwise go on with an empty member or store.
    /// </summary>
    public static T Result<T>(string body) where T : class, new()
    {
        bool present;
        try
        {
            using var doc = JsonDocument.Parse(body);
            present = doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("The answer is not well-formed JSON.", e);
        }
        // The record reader would fill an absent "result" with construction values.
        if (!present) throw new JsonFormatException("The answer has no \"result\" record.");
        return JsonHelper.getJsonResult<T>(body);
    }

    /// <summary>The single "Authorization" header of every endpoint request.</summary>
    public static KeyValuePair<string, string>[] Authorized(string auth) => [new("Authorization", auth)];

    /// <summary>
    /// A value put into a query as it stands when it cannot change the query (ids, digits, "@me");
    /// otherwise percent-encoded, so that "&amp;", "#" or "=" in it cannot add or cut parameters.
    /// </summary>
    public static string QueryValue(string value)
    {
        foreach (char c in value)
        {
            bool plain = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
                || "-._~@:!$'()*,;/".Contains(c);
            if (!plain) return Uri.EscapeDataString(value);
        }
        return value;
    }
}
