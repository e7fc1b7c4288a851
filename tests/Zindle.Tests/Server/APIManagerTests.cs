/*
 * Pins down what APIManager puts on the wire for its operations and how it turns answers into one
 * success or failure callback. The constructor points the static server configuration, service
 * caller and pending store at test doubles, and Dispose undoes that. A test signs in or leaves the
 * user out, queues answers on the recording handler in the order the requests will come, and
 * starts an operation through Run, which pumps the main-thread queue until the callback arrives.
 * It then inspects the recorded requests and, for quiz attempts, what the pending store still
 * holds.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using Zindle.Core;
using Zindle.Platform.Threading;
using Zindle.Records;
using Zindle.Server;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Server;

/// <summary>What each facade operation sends and how it reads the answer, against a recording handler.</summary>
[Collection(ServerCollection.Name)]
public sealed class APIManagerTests : IDisposable
{
    private const string Api = "https://acme.localhost:5443/api/";
    /// <summary>
    /// The controller's clock stands still at this moment, so whether a token has expired depends
    /// only on the issue time and lifetime a test gives it.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Utc);
    private readonly MainThreadQueue queue = new();
    private readonly RecordingHandler handler = new();
    private readonly TempStorage storage = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// place before the constructor replaces it, and Dispose can put it back.
    /// </summary>
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;
    private readonly OAuthController oauth;
    private readonly APIManager api;
    private readonly RecordingPendingStore store = new();
    private List<UserResponse[]> pending => store.Held;

    public APIManagerTests()
    {
        ServerConfiguration.AccountUrlSource = () => "acme.localhost:5443";
        // The client is built on the recording handler, so requests end there instead of reaching
        // a network, and the SaveCookies callback does nothing, so no cookies are written. The
        // registration is static, which is why Dispose clears it.
        ServiceCaller.Register(new ServiceCaller(queue, new HttpClient(handler)) { SaveCookies = _ => { } });
        QuizController.PendingStore = store;
        oauth = new OAuthController(storage.Directory, () => T0);
        api = new APIManager(oauth);
    }

    public void Dispose()
    {
        ServiceCaller.Register(null);
        QuizController.PendingStore = null;
        ServerConfiguration.AccountUrlSource = accountBefore;
        storage.Dispose();
    }

    /// <summary>
    /// Issued at T0 with 3600 seconds to live, and the clock stays at T0, so the token is valid for
    /// the whole test and no refresh request comes before the call under test.
    /// </summary>
    private void SignedIn() => oauth.SetUserTokenFromWeb(new OAuthToken(T0) { access_token = "U", token_type = "bearer", refresh_token = "r", expires_in = 3600 });

    /// <summary>Runs one operation; result is what its success got (or the failure as "error|code").</summary>
    private (string Outcome, object? Result) Run(Action<APIManager, Action<object?>, ErrorBlock> op)
    {
        // Waiting stops at the first callback, then the queue is pumped for another 0.03 seconds
        // to let a wrong second one arrive. Assert.Single fails if it does, so each test that goes
        // through Run also checks that exactly one callback was made.
        var calls = new List<(string, object?)>();
        op(api, r => calls.Add(("success", r)), (e, c) => calls.Add(("failure", e + "|" + c)));
        MainThread.RunUntil(queue, () => calls.Count > 0);
        MainThread.RunFor(queue, 0.03);
        return Assert.Single(calls);
    }

    /// <summary>
    /// Bodies are compared as exact text, so property order, the empty strings for unset fields and
    /// the space between two attempts are all part of the expectation. A null body means that
    /// nothing may be sent. GetSingleRoundOdd passes "7&amp;admin=1" as an id, which has to arrive
    /// escaped as 7%26admin%3D1 so that it cannot add a query parameter.
    /// </summary>
    public static TheoryData<string, string, string, string?> Requests => new()
    {
        // operation, method, address, JSON body
        { "GetUser", "GET", Api + "user", null },
        { "GetLocation", "GET", Api + "location?id=42", null },
        { "GetRegions", "GET", Api + "location/region", null },
        { "ChangePassword", "PUT", Api + "corvane/user/password", "{\"oldPassword\":\"old\",\"password\":\"new\"}" },
        { "GetMonthlyRounds", "GET", Api + "corvane/quiz/round?startDate=2024-03-01&endDate=2024-03-31", null },
        { "GetSingleRound", "GET", Api + "corvane/quiz/round?id=r-17", null },
        { "GetSingleRoundOdd", "GET", Api + "corvane/quiz/round?id=7%26admin%3D1", null },
        { "PostAttempt", "POST", Api + "corvane/quiz/attempt", "[{\"roundId\":\"r1\",\"roundPublishedDate\":\"\",\"questionId\":\"q1\",\"questionText\":\"\",\"questionType\":\"\",\"categoryId\":\"\",\"categoryName\":\"\",\"subcategoryId\":\"\",\"subcategoryName\":\"\",\"tagIds\":[]}, {\"roundId\":\"r1\",\"roundPublishedDate\":\"\",\"questionId\":\"q2\",\"questionText\":\"\",\"questionType\":\"\",\"categoryId\":\"\",\"categoryName\":\"\",\"subcategoryId\":\"\",\"subcategoryName\":\"\",\"tagIds\":[]}]" },
        { "GetBuzzRound", "GET", Api + "zindle/quiz/buzz?locationId=12", null },
        { "PostStoreBuzzAttempt", "POST", Api + "zindle/quiz/buzz/attempt", "{\"locationId\":12,\"date\":\"2024-03-05T14:07:09+00:00\",\"roundId\":\"b1\",\"solo\":true}" },
        { "PostFreeBuzzAttempt", "POST", Api + "zindle/freebuzz", "{\"locationId\":12,\"date\":\"2024-03-05T14:07:09+00:00\"}" },
        { "GetUserStatistics", "GET", Api + "zindle/quiz/stats/user", null },
        { "GetInstantPrizePot", "GET", Api + "zindle/quiz/instant/remaining", null },
        { "GetSponsor", "GET", Api + "zindle/quiz/sponsor", null },
        { "GetPrizeVault", "GET", Api + "zindle/quiz/prize", null },
        { "ResetPassword", "POST", Api + "corvane/user/reset-password", "{\"identifier\":\"demo\"}" },
        { "ValidateUser", "POST", Api + "corvane/signup/validate", "{\"user\":{\"username\":\"ann\",\"lastName\":\"Lee\"},\"location\":{\"externalId\":\"0042\"}}" },
        { "ActivateUser", "POST", Api + "corvane/signup/activate", "{\"username\":\"ann\",\"email\":\"a@b.c\",\"password\":\"pw\",\"resetKey\":\"K\",\"privacyPolicyAgreed\":true}" },
        { "GetPrivacyPolicy", "GET", Api + "corvane/privacy-policy", null },
    };

    /// <summary>
    /// GetSingleRoundOdd is known here alone; other names are looked up in FacadeOperations, and
    /// only when the returned delegate runs.
    /// </summary>
    private static Action<APIManager, Action<object?>, ErrorBlock> Op(string name) =>
        name == "GetSingleRoundOdd" ? (a, s, f) => a.GetSingleRound("7&admin=1", r => s(r), f) : (a, s, f) => FacadeOperations.Named(name)(a, s, f);

    private static readonly string[] ClientTokenOperations = FacadeOperations.ClientTokenOperations;

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachOperationSendsItsRequestWithTheRightToken(string operation, string method, string address, string? body)
    {
        bool client = ClientTokenOperations.Contains(operation);
        // Answers are handed out in the order they are queued. An operation on the client token
        // asks for that token first, so its grant must be queued ahead of the real answer; a user
        // operation needs only the stored token.
        if (client) handler.Answer(HttpStatusCode.OK, "{\"access_token\":\"C\",\"token_type\":\"bearer\",\"expires_in\":60}");
        else SignedIn();
        // The answer has to match the shape the operation reads, an array, a result envelope or a
        // plain object, or the call would end in failure and hide the request check.
        handler.Answer(HttpStatusCode.OK, operation switch
        {
            "GetRegions" or "GetMonthlyRounds" => "[]",
            "GetUser" or "GetLocation" => "{\"result\":{}}",
            _ => "{}",
        });
        var (outcome, _) = Run(Op(operation));
        Assert.Equal("success", outcome);
        // The last request is the operation's own, since a client grant goes out before it.
        var sent = handler.Requests[^1];
        Assert.Equal((method, address), (sent.Method.Method, sent.Uri.OriginalString));
        Assert.Equal(client ? "bearer C" : "bearer U", sent.Headers["Authorization"]);
        if (body is null) Assert.Empty(sent.Body);
        else
        {
            Assert.Equal(body, Encoding.UTF8.GetString(sent.Body));
            Assert.Equal("application/json", sent.Headers["Content-Type"]);
        }
        Assert.Equal(client ? 2 : 1, handler.Requests.Count);
    }

    /// <summary>
    /// Takes the user-token rows of the request table and adds operations the table does not hold.
    /// GetConfig is in neither group, because without a user token it goes on with the client token
    /// instead of failing.
    /// </summary>
    public static TheoryData<string> UserOperations => new(Requests.Select(r => (string)r[0]).Where(n => !ClientTokenOperations.Contains(n))
        .Concat(["GetLeaderboard", "PostAttemptWithInstantPrize", "DestroyUserToken", "PutUserAvatar"]));

    [Theory]
    [MemberData(nameof(UserOperations))]
    public void WithoutAUserTokenNothingIsSent(string operation)
    {
        var (outcome, result) = Run(Op(operation));
        Assert.Equal(("failure", "No user token|0"), (outcome, result));
        Assert.Empty(handler.Requests);
        // A final answer stays kept for when the member signs in again.
        Assert.Equal(operation == "PostAttempt" ? 1 : 0, pending.Count);
    }

    [Fact]
    public void ExpiredTokenIsRefreshedThenTheCallGoesWithTheNewOne()
    {
        // Issued three hours before T0 with one hour to live, so it ran out two hours ago. The
        // refresh answer must therefore be queued before the user's.
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-3)) { access_token = "old", token_type = "bearer", refresh_token = "r", expires_in = 3600 });
        handler.Answer(HttpStatusCode.OK, "{\"access_token\":\"fresh\",\"token_type\":\"bearer\",\"refresh_token\":\"r2\",\"expires_in\":3600}");
        handler.Answer(HttpStatusCode.OK, "{\"result\":{\"username\":\"demo\",\"user_id\":7}}");
        var (outcome, user) = Run(Op("GetUser"));
        Assert.Equal("success", outcome);
        Assert.Equal(("demo", 7), (((User)user!).username, ((User)user!).user_id));
        Assert.Equal(["/oauth/token", "/api/user"], handler.Requests.Select(r => r.Uri.AbsolutePath));
        Assert.Equal("bearer fresh", handler.Requests[1].Headers["Authorization"]);
    }

    [Fact]
    public void FailedRefreshFailsTheCallWith401AndSendsNoCall()
    {
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-3)) { access_token = "old", token_type = "bearer", refresh_token = "r", expires_in = 3600 });
        // The caller gets the fixed refresh message with code 401, not the server's 400 or its
        // body, and the single recorded request is the refresh itself.
        handler.Answer(HttpStatusCode.BadRequest, "{\"error\":\"invalid_grant\"}");
        Assert.Equal(("failure", "Refresh Token is not valid.|401"), Run(Op("GetRegions")));
        Assert.Single(handler.Requests);
    }

    /// <summary>
    /// The flag comes from a case-sensitive search for "zindle" in the raw body, not from the
    /// parsed object. The second row has the word only inside the topic prefix and still gives
    /// true; the third has a "Zindle" key and gives false.
    /// </summary>
    [Theory]
    [InlineData("{\"signup\":true,\"fcmTopicPrefix\":\"acme-\",\"zindle\":{\"fullLeaderboard\":false}}", true)]
    [InlineData("{\"signup\":true,\"fcmTopicPrefix\":\"acme-zindle-\"}", true)] // only inside a value still counts
    [InlineData("{\"signup\":true,\"fcmTopicPrefix\":\"acme-\",\"Zindle\":{}}", false)]
    public void GetConfigReadsTheBodyAndSetsHasZindleByPlainSubstring(string body, bool hasZindle)
    {
        SignedIn();
        handler.Answer(HttpStatusCode.OK, body);
        var (outcome, config) = Run(Op("GetConfig"));
        Assert.Equal("success", outcome);
        Assert.Equal(hasZindle, ((CorvaneConfig)config!).hasZindle);
        // Only the first five characters are compared because the second row's prefix is longer:
        // "acme-zindle-" is cut to "acme-".
        Assert.Equal("acme-", ((CorvaneConfig)config!).fcmTopicPrefix![..5]);
    }

    [Fact]
    public void GetConfigFallsBackToTheClientToken()
    {
        handler.Answer(HttpStatusCode.OK, "{\"access_token\":\"C\",\"token_type\":\"bearer\",\"expires_in\":60}");
        handler.Answer(HttpStatusCode.OK, "{\"fcmTopicPrefix\":\"p\"}");
        Assert.Equal("success", Run(Op("GetConfig")).Outcome);
        Assert.Equal("grant_type=client_credentials", Encoding.ASCII.GetString(handler.Requests[0].Body));
        Assert.Equal("bearer C", handler.Requests[1].Headers["Authorization"]);

        // a failing client grant is what the caller hears
        oauth.Reset();
        // Reset has dropped the client token obtained above, so this answer meets a new grant
        // request and its body and status reach the caller unchanged.
        handler.Answer(HttpStatusCode.ServiceUnavailable, "down");
        Assert.Equal(("failure", "down|503"), Run(Op("GetConfig")));
    }

    /// <summary>
    /// The area parameter comes first, then year, then month, and a null or empty value leaves its
    /// parameter out. The region argument counts only for SelectedRegion: Estate ignores "r9", and
    /// SelectedRegion without a region sends no regionId. Its value is escaped, so "a&amp;year=1"
    /// cannot pass for a second parameter.
    /// </summary>
    [Theory]
    [InlineData("2024", "3", AreaFilter.MyStore, null, "?locationId=@me&year=2024&month=3")]
    [InlineData(null, null, AreaFilter.Estate, "r9", "")]
    [InlineData("2024", "", AreaFilter.SelectedRegion, "", "?year=2024")]
    [InlineData("2024", null, AreaFilter.SelectedRegion, null, "?year=2024")]
    [InlineData(null, "3", AreaFilter.MyRegion, null, "?regionId=@me&month=3")]
    [InlineData("2025", "12", AreaFilter.SelectedRegion, "reg-4", "?regionId=reg-4&year=2025&month=12")]
    [InlineData(null, null, AreaFilter.SelectedRegion, "a&year=1", "?regionId=a%26year%3D1")]
    public void LeaderboardQuery(string? year, string? month, AreaFilter area, string? region, string query)
    {
        SignedIn();
        handler.Answer(HttpStatusCode.OK, "{\"totalQuestions\":3}");
        var (outcome, data) = Run((a, s, f) => a.GetLeaderboard(year, month, area, d => s(d), f, region));
        Assert.Equal("success", outcome);
        Assert.Equal(3, ((LeaderboardData)data!).totalQuestions);
        Assert.Equal(Api + "zindle/quiz/stats/leaderboardv2" + query, handler.Requests[0].Uri.OriginalString);
    }

    /// <summary>
    /// Status 0 stands for a connection that fails without an answer. Responses that are not final
    /// never touch the store, whatever the outcome.
    /// </summary>
    [Theory]
    [InlineData(true, 200, new[] { "kept", "accepted" })]
    [InlineData(true, 500, new[] { "kept", "failed" })]
    [InlineData(true, 0, new[] { "kept", "failed" })]
    [InlineData(false, 500, new string[0])]
    [InlineData(false, 200, new string[0])]
    public void FinalResponsesAreKeptBeforeThePostAndLeaveOnlyWhenAccepted(bool final, int status, string[] steps)
    {
        SignedIn();
        if (status == 0) handler.Fail(new HttpRequestException("Connection refused"));
        else handler.Answer((HttpStatusCode)status, status == 200 ? "" : "boom");
        UserResponse[] responses = [new UserResponse { questionId = "q1" }];
        var calls = new List<string>();

        // Each callback copies the store's steps as they are at that moment, which makes the order
        // testable. A final post answered with 500 gives "boom|500|kept,failed"; if the store were
        // told after the caller, the text would end in "kept".
        api.PostAttempt(responses, final, () => calls.Add("success|" + string.Join(",", store.Steps)),
            (e, c) => calls.Add($"{e}|{c}|{string.Join(",", store.Steps)}"));
        // Kept before any answer: a window closed now, or a killed process, still has it.
        Assert.Equal(final ? ["kept"] : [], store.Steps);
        // Nothing has pumped the queue yet, so this is the state right after PostAttempt returns,
        // before either callback.
        Assert.Equal(final ? 1 : 0, pending.Count);
        MainThread.RunUntil(queue, () => calls.Count > 0);

        // The store hears of the outcome before the caller does.
        string expected = status switch { 200 => "success", 0 => "Connection refused|0", _ => "boom|500" };
        Assert.Equal(expected + "|" + string.Join(",", steps), Assert.Single(calls));
        Assert.Equal(final && status != 200 ? 1 : 0, pending.Count);
        if (pending.Count == 1) Assert.Same(responses, pending[0]);
    }

    /// <summary>
    /// Here the post never gets as far as its own request, because the refresh before it fails. A
    /// final attempt must still be kept and then marked as failed. The caller hears the same
    /// message and 401 as for a rejected refresh, not the network error.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AFinalPostThatCannotRefreshItsTokenIsKeptToo(bool final, int stored)
    {
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-3)) { access_token = "old", token_type = "bearer", refresh_token = "r", expires_in = 3600 });
        handler.Fail(new HttpRequestException("Network is unreachable"));
        var (outcome, error) = Run((a, s, f) => a.PostAttempt([new UserResponse { questionId = "q1" }], final, () => s(null), f));
        Assert.Equal(("failure", "Refresh Token is not valid.|401"), (outcome, error));
        Assert.Equal(stored, pending.Count);
        Assert.Equal(final ? ["kept", "failed"] : [], store.Steps);
        Assert.DoesNotContain(handler.Requests, r => r.Uri.AbsolutePath.EndsWith("/attempt"));
    }

    /// <summary>
    /// Unlike a final PostAttempt, this operation does not hand its responses to the pending store,
    /// so a failed post leaves nothing behind to send again.
    /// </summary>
    [Fact]
    public void InstantPrizePostFailureStoresNothing()
    {
        SignedIn();
        handler.Answer(HttpStatusCode.InternalServerError, "boom");
        Assert.Equal(("failure", "boom|500"), Run(Op("PostAttemptWithInstantPrize")));
        Assert.Empty(pending);
    }

    /// <summary>
    /// The address lies beside the api/ path, not under it, and ends in a slash. An empty 204
    /// answer counts as success, and the caller gets a text built from the status code.
    /// </summary>
    [Fact]
    public void DestroyUserTokenReportsTheStatusAndSendsTheTokenAsForm()
    {
        SignedIn();
        handler.Answer(HttpStatusCode.NoContent);
        Assert.Equal(("success", "DESTROY SUCCESS: 204"), Run(Op("DestroyUserToken")));
        var sent = handler.Requests[0];
        Assert.Equal("https://acme.localhost:5443/oauth/destroy/", sent.Uri.OriginalString);
        Assert.Equal("access_token=U", Encoding.ASCII.GetString(sent.Body));
        Assert.Equal("multipart/form-data", sent.Headers["Content-Type"]);
    }

    [Fact]
    public void AvatarUploadIsAPutOfTheMultipartBody()
    {
        SignedIn();
        handler.Answer(HttpStatusCode.OK, "{\"avatar\":\"a.png\"}");
        Assert.Equal(("success", "{\"avatar\":\"a.png\"}"), Run(Op("PutUserAvatar")));
        var sent = handler.Requests[0];
        Assert.Equal(("PUT", Api + "corvane/user/avatar"), (sent.Method.Method, sent.Uri.OriginalString));
        Assert.Equal("multipart/form-data; boundary=----WebKitFormBoundary7MA4YWxkTrZu0gW", sent.Headers["Content-Type"]);
        // The expected bytes come from PutContents itself, with the same arguments the named
        // operation must use, so this checks that the body is sent unaltered. The boundary in the
        // header above is fixed and has to agree with the one PutContents writes.
        Assert.Equal(ServiceCaller.PutContents([1], "p"), sent.Body);
    }

    [Fact]
    public void ReadsArraysEnvelopesAndPlainObjects()
    {
        SignedIn();
        // The second region has only an id; missing name and children must not spoil the read of
        // the array around it.
        handler.Answer(HttpStatusCode.OK, "[{\"id\":\"1\",\"name\":\"North\",\"children\":[{\"id\":\"2\",\"name\":\"Leeds\"}]},{\"id\":\"3\"}]");
        var regions = (Region[])Run(Op("GetRegions")).Result!;
        Assert.Equal(["1", "3"], regions.Select(r => r.id));
        Assert.Equal("Leeds", regions[0].children![0].name);

        handler.Answer(HttpStatusCode.OK, "[]");
        Assert.Empty((Round[])Run(Op("GetMonthlyRounds")).Result!);

        handler.Answer(HttpStatusCode.OK, "{\"result\":{\"location\":\"Leeds 12\"}}");
        Assert.Equal("Leeds 12", ((Location)Run(Op("GetLocation")).Result!).location);

        // ValidateUser runs on the client token even while a user is signed in, so a grant is
        // queued before its answer. The policy call further down has a single answer queued, so it
        // must not ask for another grant.
        handler.Answer(HttpStatusCode.OK, "{\"access_token\":\"C\",\"token_type\":\"bearer\",\"expires_in\":60}");
        handler.Answer(HttpStatusCode.OK, "{\"resetKey\":\"K-1\"}");
        Assert.Equal("K-1", Run(Op("ValidateUser")).Result);

        handler.Answer(HttpStatusCode.OK, "{\"content\":\"<p>Policy</p>\"}");
        Assert.Equal("<p>Policy</p>", Run(Op("GetPrivacyPolicy")).Result);
    }

    /// <summary>
    /// Mixes very large, truncated, empty and wrongly shaped bodies. The big leaderboard is
    /// well-formed: 10,000 entries of 1,011 characters each, about ten million in all. The first
    /// row is 10,485,760 characters that are not JSON.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "GetConfig", new string('x', 10 * 1024 * 1024) },
        { "GetLeaderboard", "{\"leaderboard\":[" + string.Join(",", Enumerable.Repeat("{\"name\":\"" + new string('n', 1000) + "\"}", 10_000)) + "]}" },
        { "GetUser", "{\"result\":" },
        { "GetRegions", "{\"id\":1}" },
        { "GetMonthlyRounds", "not json" },
        { "GetSingleRound", "[]" },
        { "GetConfig", "" },
        { "GetLeaderboard", "{\"leaderboard\":[1,2" },
        { "GetSponsor", "null" },
        { "PostAttemptWithInstantPrize", "\"text\"" },
        { "GetUserStatistics", "{\"score\":\"high\",\"position\":null}" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void BadBodiesGiveExactlyOneCallbackAndNoException(string operation, string body)
    {
        SignedIn();
        handler.Answer(HttpStatusCode.OK, body);
        var (outcome, result) = Run(Op(operation));
        // Whether a body is read or refused is left open, as some of them may still parse. A
        // refusal must carry code 539, and Run has already made sure of the single callback.
        if (outcome == "failure") Assert.EndsWith("|539", (string)result!);
    }
}
