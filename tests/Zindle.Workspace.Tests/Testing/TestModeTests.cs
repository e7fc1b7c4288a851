/*
 * Exercises the server's test-mode endpoints: queued faults, the request log, the reset and the
 * secret that guards them. Most tests queue a fault or send ordinary requests through the demo
 * client, then read the effect from later answers or from /_test/requests. The server is shared by
 * the class, so it is reset before each test; without that, a lasting fault or old log entries
 * would leak into the next one. The log's capacity is tested directly on a RequestLog, without
 * HTTP.
 */
using System.Diagnostics;
using Zindle.Workspace.Testing;
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Testing;

public sealed class TestModeTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Fails at once if the server refuses the fault, so a later assertion is not blamed for a bad
    /// setup.
    /// </summary>
    private async Task Queue(object fault) =>
        (await demo.PostJson("/_test/faults", WorkspaceClient.Json(fault))).ShouldBe(200);

    [Fact]
    public async Task A_fault_answers_its_status_and_body_for_the_given_number_of_requests()
    {
        var token = await demo.ClientToken();
        // Two uses are allowed, so the first two requests get 503 and the third reaches the real
        // endpoint.
        await Queue(new { method = "GET", path = "/api/corvane/configv2", status = 503, body = "{\"error\":\"down\"}", times = 2 });

        var first = await demo.Get("/api/corvane/configv2", token);
        var second = await demo.Get("/api/corvane/configv2", token);
        var third = await demo.Get("/api/corvane/configv2", token);

        Assert.Equal((503, "{\"error\":\"down\"}"), (first.Code, first.Body));
        Assert.Equal(503, second.Code);
        third.ShouldBe(200);
    }

    [Fact]
    public async Task A_fault_for_another_method_or_path_leaves_the_request_alone()
    {
        var token = await demo.ClientToken();
        // Each fault matches the request below in one respect only: the first has its path but
        // another method, the second its method but another path.
        await Queue(new { method = "POST", path = "/api/corvane/configv2", status = 500 });
        await Queue(new { method = "GET", path = "/api/user", status = 500 });

        (await demo.Get("/api/corvane/configv2", token)).ShouldBe(200);
    }

    [Fact]
    public async Task A_fault_with_times_zero_lasts_until_the_faults_are_cleared()
    {
        var token = await demo.ClientToken();
        // Zero means no limit, not no use. The fault names no method and still catches the GET
        // requests.
        await Queue(new { path = "/api/corvane/configv2", status = 500, times = 0 });
        for (var i = 0; i < 3; i++) Assert.Equal(500, (await demo.Get("/api/corvane/configv2", token)).Code);

        (await demo.Send(HttpMethod.Delete, "/_test/faults")).ShouldBe(200);
        (await demo.Get("/api/corvane/configv2", token)).ShouldBe(200);
    }

    [Fact]
    public async Task A_delay_fault_answers_normally_but_late()
    {
        var token = await demo.ClientToken();
        // With a delay and no status, the real endpoint still answers, so 200 is expected below.
        await Queue(new { path = "/api/corvane/configv2", delayMs = 400 });

        var watch = Stopwatch.StartNew();
        var answer = await demo.Get("/api/corvane/configv2", token);

        answer.ShouldBe(200);
        // The bound is 20 ms under the requested 400 ms, to allow for timer granularity. There is
        // no upper bound, as a busy machine may take longer.
        Assert.True(watch.ElapsedMilliseconds >= 380, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_drop_fault_closes_the_connection_without_an_answer()
    {
        // No times is given, and the sign-in after the failed one succeeds, so a fault serves one
        // request by default. The password in the failing call does not matter, because the
        // connection closes without an answer.
        await Queue(new { path = "/oauth/token", drop = true });

        await Assert.ThrowsAsync<HttpRequestException>(() => demo.PasswordGrant("demo", "whatever"));
        (await demo.PasswordGrant("demo", demo.Settings.UserPasswords["demo"])).ShouldBe(200);
    }

    /// <summary>
    /// The cases are, in order: no path, a path without a leading slash, a status out of range, a
    /// negative count and a body that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":500}")]
    [InlineData("{\"path\":\"no-slash\",\"status\":500}")]
    [InlineData("{\"path\":\"/x\",\"status\":1000}")]
    [InlineData("{\"path\":\"/x\",\"times\":-1}")]
    [InlineData("not json")]
    public async Task Malformed_faults_are_refused(string body)
    {
        (await demo.PostJson("/_test/faults", body)).ShouldBeJsonError(400);
    }

    [Fact]
    public async Task Request_log_lists_method_path_query_header_names_and_masked_bodies()
    {
        var password = demo.Settings.UserPasswords["demo"];
        var (access, _) = await demo.SignIn("demo");
        await demo.Get("/api/location?id=8", access);
        await demo.PutJson("/api/corvane/user/password", "{\"oldPassword\":\"Secret111\",\"password\":\"Other222\"}", access);

        // Requests to /_test are not logged themselves, so the list holds just the three calls
        // above.
        var log = (await demo.Get("/_test/requests")).Json.EnumerateArray().ToList();

        Assert.Equal(["POST /oauth/token", "GET /api/location", "PUT /api/corvane/user/password"],
            log.Select(e => e.GetProperty("method").GetString() + " " + e.GetProperty("path").GetString()));
        // The comparison is ordered, so adding, renaming or moving a member of a log entry breaks
        // it.
        Assert.Equal(["method", "path", "query", "headers", "body"], log[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("id=8", log[1].GetProperty("query").GetString());
        Assert.Contains("Authorization", log[1].GetProperty("headers").EnumerateArray().Select(h => h.GetString()));
        var all = string.Join("\n", log.Select(e => e.GetRawText()));
        // The whole raw log is searched, which also covers headers and bodies: the bearer token of
        // the later requests must not appear anywhere, nor the token the sign-in returned.
        Assert.DoesNotContain(password, all);
        Assert.DoesNotContain(access, all);
        Assert.DoesNotContain("Secret111", all);
        Assert.Contains("password=***", log[0].GetProperty("body").GetString());
    }

    [Fact]
    public async Task Request_log_masks_secrets_in_multipart_forms_and_lists_files_by_size()
    {
        var (access, _) = await demo.SignIn("player");
        // The token is sent twice, as the bearer header and as a form field, so both places must
        // hide it. The sign-in is entry 0, which makes this entry 1 and the upload entry 2.
        await demo.Send(HttpMethod.Post, "/oauth/destroy/", access, new MultipartFormDataContent { { new StringContent(access), "access_token" } });
        var upload = new MultipartFormDataContent { { new ByteArrayContent(new byte[123]), "image", "me.png" } };
        await demo.Send(HttpMethod.Put, "/api/corvane/user/avatar", access, upload);

        var log = (await demo.Get("/_test/requests")).Json.EnumerateArray().ToList();

        Assert.Equal("access_token=***", log[1].GetProperty("body").GetString());
        Assert.Contains("image=(file me.png", log[2].GetProperty("body").GetString());
        Assert.Contains("123 bytes", log[2].GetProperty("body").GetString());
        Assert.DoesNotContain(access, string.Join("\n", log.Select(e => e.GetRawText())));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-the-secret")]
    public async Task Without_this_runs_secret_the_test_endpoints_answer_as_if_test_mode_were_off(string? secret)
    {
        // Send has already added the right secret when this runs, so it is removed first. A null
        // case then sends no header, and the other case sends a wrong value.
        void Adjust(HttpRequestMessage r)
        {
            r.Headers.Remove(WorkspaceServer.TestSecretHeader);
            if (secret != null) r.Headers.Add(WorkspaceServer.TestSecretHeader, secret);
        }
        var token = await demo.ClientToken();
        // Times is zero so that the fault, had it been accepted, would still be active for the
        // configuration request at the end.
        var fault = WorkspaceClient.Json(new { path = "/api/corvane/configv2", status = 500, times = 0 });

        var queued = await demo.Send(HttpMethod.Post, "/_test/faults", content: new StringContent(fault, System.Text.Encoding.UTF8, "application/json"), adjust: Adjust);
        var log = await demo.Get("/_test/requests", adjust: Adjust);
        var reset = await demo.Send(HttpMethod.Post, "/_test/reset", adjust: Adjust);

        // All three must look like an unknown address, a 404 and not a 401 or 403, so the answer
        // does not reveal that the endpoints exist.
        foreach (var answer in new[] { queued, log, reset })
        {
            answer.ShouldBeJsonError(404);
            Assert.Equal("not_found", answer.Json.GetProperty("error").GetString());
        }
        (await demo.Get("/api/corvane/configv2", token)).ShouldBe(200);
        (await demo.Get("/api/user", token)).ShouldBeJsonError(403); // the client token was not forgotten by a reset
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_secret_is_written_for_the_owner_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var path = fixture.Server.TestSecretPath!;
        // Owner read and write only, mode 600; the comparison is exact, so any extra bit fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(demo.TestSecret()!.Length >= 40);
    }

    [Theory]
    [InlineData("application/json", "{\"username\":\"demo\",\"password\":\"Hunter22x\",")]          // cut short
    [InlineData("application/json", "{\"password\" : \"Hunter22x\" \"oops\": 1}")]
    [InlineData("text/plain", "{username=demo&password=Hunter22x&client_secret=Hunter22x}")]     // looks like JSON, is not
    [InlineData("application/json", "{\"password\":\"Hunter22x\\ud800\"}")]                       // a lone surrogate
    public async Task Request_log_masks_secrets_in_bodies_no_parser_could_read(string type, string body)
    {
        // The status is ignored on purpose, since these bodies may well be refused; what counts is
        // how the request was logged.
        await demo.Send(HttpMethod.Post, "/api/corvane/user/reset-password", content: new StringContent(body, System.Text.Encoding.UTF8, type));

        // The last entry is the request just sent, because reading the log adds nothing to it.
        var logged = (await demo.Get("/_test/requests")).Json.EnumerateArray().Last().GetProperty("body").GetString()!;

        Assert.DoesNotContain("Hunter22x", logged);
        Assert.Contains("***", logged);
    }

    [Fact]
    public void Request_log_keeps_the_newest_requests_within_its_byte_capacity()
    {
        var log = new RequestLog();
        var body = new string('x', 70 * 1024);
        // The bodies alone come to 5000 times 71,680 characters, enough to push old entries out.
        // The number in the path identifies each entry afterwards.
        for (var i = 0; i < 5000; i++) log.Add(new LoggedRequest("POST", "/api/" + i, "", ["Content-Type"], body));

        Assert.InRange(log.Bytes, RequestLog.CapacityBytes - 200_000, RequestLog.CapacityBytes);
        var kept = log.Snapshot();
        Assert.Equal("/api/4999", kept[^1].Path);
        // The number of the first kept entry must equal the number dropped: if 100 are kept, the
        // first is /api/4900. With the newest entry checked above, this shows that the oldest went
        // first.
        Assert.Equal(5000 - kept.Length, int.Parse(kept[0].Path["/api/".Length..]));
    }

    [Fact]
    public async Task Reset_brings_back_the_seed_and_forgets_tokens_faults_and_the_log()
    {
        // The token is issued and the endless fault queued before the reset, so the 401 and the
        // 200 below can only come from both being forgotten.
        var (access, _) = await demo.SignIn("demo");
        await Queue(new { path = "/api/corvane/configv2", status = 500, times = 0 });

        (await demo.Send(HttpMethod.Post, "/_test/reset")).ShouldBe(200);

        (await demo.Get("/api/user", access)).ShouldBeJsonError(401);
        (await demo.Get("/api/corvane/configv2", await demo.ClientToken())).ShouldBe(200);
        var log = (await demo.Get("/_test/requests")).Json;
        // The reset call is not in the log, nor are the sign-in and anything else sent before it.
        Assert.Equal(3, log.GetArrayLength()); // user, client token, configuration
    }
}
