using System.Text.Json;

namespace Zindle.Workspace.Auth;

/// <summary>A token answer of the token endpoint.</summary>
internal sealed record TokenAnswer(string AccessToken, string? RefreshToken, int ExpiresIn, string Scope)
{
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("access_token", AccessToken);
        // Lower case: the app's token destruction takes the token out of its authorization value by removing "bearer ".
        w.WriteString("token_type", "bearer");
        w.WriteNumber("expires_in", ExpiresIn);
        if (RefreshToken != null) w.WriteString("refresh_token", RefreshToken);
        w.WriteString("scope", Scope);
        w.WriteEndObject();
    }
}
