using System.Text.Json;

namespace Zindle.Server;

/// <summary>A bearer token as the workspace gave it; its lifetime counts from when the app received it.</summary>
public sealed class OAuthToken
{
    public string? access_token = "";
    /// <summary>Null when the token came without one (a stored token with no refresh token).</summary>
    public string? refresh_token = "";
    public string? token_type = "";
    public string? scope = "";
    public int expires_in;

    /// <summary>When the app received the token (UTC); not part of the JSON.</summary>
    public DateTime createdDate;

    public OAuthToken(DateTime createdUtc) => createdDate = createdUtc;

    /// <summary>A token received now (by the app's clock).</summary>
    public OAuthToken() : this(OAuthController.DefaultUtcNow()) { }

    public DateTime expiry => createdDate.AddSeconds(expires_in);

    /// <summary>The value of the "Authorization" header: the token type, a space and the token.</summary>
    public string authorization => token_type + " " + access_token;

    /// <summary>Valid while any time is left: no margin, and not at the expiry instant itself.</summary>
    public bool IsValidAt(DateTime utcNow) => (expiry - utcNow).TotalSeconds > 0;

    /// <summary>Valid now, by the app's clock.</summary>
    public bool isValid => IsValidAt(OAuthController.DefaultUtcNow());

    /// <summary>Reads a token answer; null when the text is not a JSON object. Absent or mistyped keys stay empty or 0.</summary>
    public static OAuthToken? FromJson(string json, DateTime receivedUtc)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return new OAuthToken(receivedUtc)
            {
                access_token = Text(root, "access_token"),
                refresh_token = Text(root, "refresh_token"),
                token_type = Text(root, "token_type"),
                scope = Text(root, "scope"),
                expires_in = root.TryGetProperty("expires_in", out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int s) ? s : 0,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal OAuthTokenData ToData() => new(access_token, refresh_token, token_type, scope, expires_in, createdDate);

    internal static OAuthToken FromData(OAuthTokenData d) => new(d.createdDate)
    {
        access_token = d.access_token,
        refresh_token = d.refresh_token,
        token_type = d.token_type,
        scope = d.scope,
        expires_in = d.expires_in,
    };

    private static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
}
