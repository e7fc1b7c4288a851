/*
 * Sends wrong paths and methods, broken JSON and forms, bad redirect addresses and odd
 * Authorization headers to the workspace and checks how each is refused. The tests share the class
 * fixture and do not reset it, so a case should leave nothing behind that another one would
 * notice. Tests that aim at paths or JSON bodies first sign in as player, because a missing token
 * would answer 401 and hide the status under test.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

/// <summary>Whatever arrives, the answer is a JSON 4xx, never a 500.</summary>
public sealed class BadInputTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>
{
    private readonly WorkspaceClient demo = fixture.Client();

    /// <summary>
    /// The 405 rows name paths that exist but not for that method; the 404 rows name nothing that
    /// is served. "/api/../oauth/token" expects the same 405 as "/oauth/token", so the dot segment
    /// has to be resolved before a route is chosen.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/nothing-here", 404)]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/api/../oauth/token", 405)]
    [InlineData("GET", "/oauth/token", 405)]
    [InlineData("DELETE", "/api/user", 405)]
    [InlineData("POST", "/api/user", 405)]
    [InlineData("GET", "/api/user/%2e%2e/%2e%2e/etc/passwd", 404)]
    [InlineData("GET", "/media/../workspace.db", 404)]
    public async Task Unknown_paths_and_methods_answer_json(string method, string path, int status)
    {
        var (access, _) = await demo.SignIn("player");
        (await demo.Send(new HttpMethod(method), path, access)).ShouldBeJsonError(status);
    }

    public static TheoryData<string, string> JsonEndpoints => new()
    {
        { "POST", "/api/corvane/quiz/attempt" },
        { "POST", "/api/zindle/quiz/buzz/attempt" },
        { "POST", "/api/zindle/freebuzz" },
        { "PUT", "/api/corvane/user/password" },
        { "POST", "/api/corvane/user/reset-password" },
    };

    [Theory]
    [MemberData(nameof(JsonEndpoints))]
    public async Task Malformed_json_is_a_400(string method, string path)
    {
        var (access, _) = await demo.SignIn("player");
        // The first three bodies do not parse. The string and the number are valid JSON with the
        // wrong root type, and the 100 nested arrays go past the 64 levels that System.Text.Json
        // reads by default. One failing body ends the loop for that endpoint.
        foreach (var body in new[] { "{", "nul", "{\"a\":}", "\"text\"", "42", new string('[', 100) + new string(']', 100) })
        {
            var answer = await demo.Send(new HttpMethod(method), path, access, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            answer.ShouldBeJsonError(400);
        }
    }

    // Each endpoint reads the field that holds the lone surrogate; JSON may escape one, UTF-16 cannot hold it.
    public static TheoryData<string, string, string> LoneSurrogates => new()
    {
        { "POST", "/api/corvane/quiz/attempt", "[{\"questionId\":\"q\\ud800\"}]" },
        { "POST", "/api/corvane/quiz/attempt", "[{\"questionId\":\"q\",\"answers\":[\"\\udfff\"]}]" },
        { "POST", "/api/zindle/quiz/buzz/attempt", "{\"locationId\":1008,\"date\":\"\\ud800\",\"roundId\":\"r\"}" },
        { "PUT", "/api/corvane/user/password", "{\"oldPassword\":\"\\ud800\",\"password\":\"Other222\"}" },
        { "POST", "/api/corvane/user/reset-password", "{\"identifier\":\"\\ud800x\"}" },
        { "POST", "/api/corvane/user/reset-password", "{\"\\ud800\":1,\"identifier\":\"demo\"}" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_in_json_is_a_400(string method, string path, string body)
    {
        var (access, _) = await demo.SignIn("player");
        // The doubled backslash in the data puts the escape itself, six ASCII characters, into the
        // body. A real lone surrogate in the C# string would be replaced by U+FFFD during UTF-8
        // encoding and would not reach the server.
        var answer = await demo.Send(new HttpMethod(method), path, access, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        answer.ShouldBeJsonError(400);
    }

    /// <summary>
    /// The address is percent-encoded into the query, so CR LF travels as %0D%0A and the server
    /// sees the raw characters only after decoding. The client id is a real one and the challenge
    /// has the 43 characters of a base64url SHA-256, which leaves the address as the reason for the
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:49152/cb\r\nSet-Cookie: evil=1")]
    [InlineData("http://127.0.0.1:49152/cb\n")]
    [InlineData("http://127.0.0.1:49152/caf\u00e9")]
    [InlineData("http://127.0.0.1:49152/cb\u0000")]
    public async Task A_redirect_address_with_control_or_non_ascii_characters_is_a_400(string redirect)
    {
        // An unsupported response type answers by redirecting: the address would become a Location header.
        var answer = await demo.Get("/oauth/authorize/?response_type=token&client_id=" + Uri.EscapeDataString(demo.Settings.AppClient.Id)
            + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&state=s&code_challenge=" + new string('a', 43) + "&code_challenge_method=S256");

        answer.ShouldBe(400);
        // The status alone is not enough: the refused address must not be echoed in a header
        // either.
        Assert.Null(answer.Headers.Location);
    }

    [Fact]
    public async Task A_malformed_form_is_a_400()
    {
        // The body opens the boundary, but the next line has no colon and so is no header, and the
        // closing boundary never comes.
        var content = new StringContent("--broken\r\nno headers", System.Text.Encoding.UTF8);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=broken");
        var answer = await demo.Send(HttpMethod.Post, "/oauth/token", content: content);
        answer.ShouldBeJsonError(400);
    }

    [Theory]
    [InlineData("Bearer")]
    [InlineData("Bearer ")]
    [InlineData("Basic Zm9vOmJhcg==")]
    [InlineData("Bearer a' OR '1'='1")]
    public async Task Odd_authorization_headers_are_401s(string header)
    {
        // Adding without validation keeps the client from parsing the value, so malformed headers
        // can be sent at all.
        var answer = await demo.Get("/api/user", adjust: r => r.Headers.TryAddWithoutValidation("Authorization", header));
        answer.ShouldBeJsonError(401);
    }
}
