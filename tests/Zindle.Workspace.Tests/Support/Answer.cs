using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Zindle.Workspace.Tests.Support;

/// <summary>A received answer: status, headers and body.</summary>
public sealed record Answer(HttpStatusCode Status, HttpResponseHeaders Headers, HttpContentHeaders ContentHeaders, string Body)
{
    public int Code => (int)Status;

    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public IReadOnlyList<string> SetCookies =>
        Headers.TryGetValues("Set-Cookie", out var v) ? v.ToList() : [];

    /// <summary>The Cookie header a client would send back (name=value pairs).</summary>
    public string CookieHeader => string.Join("; ", SetCookies.Select(c => c.Split(';')[0]));

    public void ShouldBe(int status)
    {
        Assert.True(Code == status, $"expected {status}, got {Code}: {Body}");
    }

    /// <summary>An error answer: the status and a JSON body with an "error" member.</summary>
    public void ShouldBeJsonError(int status)
    {
        ShouldBe(status);
        Assert.StartsWith("application/json", ContentHeaders.ContentType?.MediaType ?? "");
        Assert.True(Json.TryGetProperty("error", out _), Body);
    }
}
