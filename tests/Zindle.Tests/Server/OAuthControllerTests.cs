/*
 * Tests OAuthController on its own, with a RecordingHandler in place of the network, a temporary
 * storage directory and a clock that the tests set. A test plants an answer, starts a grant or
 * validation and runs the main thread queue until the callback arrives; it then checks the
 * callback, the requests recorded and the stored files. Calls that must answer without the network
 * are made directly, without running the queue. The registered ServiceCaller and the account
 * address source are process-wide, so the constructor replaces them and Dispose undoes that.
 */
using System.Formats.Nrbf;
using System.Net;
using System.Net.Http;
using System.Text;
using Zindle.Core;
using Zindle.Platform.Threading;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Server;

/// <summary>The token manager's rules, against a recording handler (the real workspace is in the integration tests).</summary>
[Collection(ServerCollection.Name)]
public sealed class OAuthControllerTests : IDisposable
{
    /// <summary>
    /// Fixed start time from which lifetimes are counted. With the default 3600 seconds, a token
    /// created at T0 expires at 11:00:00.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Utc);
    private readonly MainThreadQueue queue = new();
    private readonly RecordingHandler handler = new();
    private readonly TempStorage storage = new();
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;
    /// <summary>
    /// Controllers read this field through a lambda, so assigning it moves the time for those
    /// already created too.
    /// </summary>
    private DateTime now = T0;
    private readonly OAuthController oauth;

    public OAuthControllerTests()
    {
        ServerConfiguration.AccountUrlSource = () => "acme.localhost:5443";
        // Cookies are thrown away here, as these tests look only at tokens.
        ServiceCaller.Register(new ServiceCaller(queue, new HttpClient(handler)) { SaveCookies = _ => { } });
        oauth = NewController();
    }

    public void Dispose()
    {
        ServiceCaller.Register(null);
        ServerConfiguration.AccountUrlSource = accountBefore;
        storage.Dispose();
    }

    /// <summary>
    /// Each controller shares the same storage and clock but has its own memory, so a second one
    /// acts like the app after a restart.
    /// </summary>
    private OAuthController NewController() => new(storage.Directory, () => now);

    /// <summary>
    /// Builds a token answer. Passing null for refresh or expires leaves the field out altogether
    /// instead of writing a JSON null.
    /// </summary>
    private static string TokenJson(string access, string? refresh = "r1", int? expires = 3600) =>
        "{\"access_token\":\"" + access + "\",\"token_type\":\"bearer\",\"scope\":\"openid\""
        + (refresh is null ? "" : ",\"refresh_token\":\"" + refresh + "\"")
        + (expires is null ? "" : ",\"expires_in\":" + expires) + "}";

    /// <summary>
    /// Starts the operation, runs the queue until a callback has come and then a little longer, so
    /// that a second callback would be caught by the check for exactly one.
    /// </summary>
    private CallbackLog Run(Action<StringBlock, ErrorBlock> op)
    {
        var cb = new CallbackLog();
        op(cb.OnBody, cb.OnError);
        MainThread.RunUntil(queue, () => cb.Done);
        MainThread.RunFor(queue, 0.03);
        Assert.Single(cb.Calls);
        return cb;
    }

    private static string Form(RecordingHandler.Sent s) => Encoding.ASCII.GetString(s.Body);

    [Fact]
    public void PasswordGrantSendsBasicCredentialAndStoresTheToken()
    {
        handler.Answer(HttpStatusCode.OK, TokenJson("a1"));
        var cb = Run((s, f) => oauth.GenerateUserToken("demo", "p@ss word", s, f));
        Assert.Equal("bearer a1", cb.Body);
        var sent = Assert.Single(handler.Requests);
        Assert.Equal("https://acme.localhost:5443/oauth/token", sent.Uri.ToString());
        // The values are form-encoded: in "p@ss word" the @ becomes %40 and the space a plus sign.
        Assert.Equal("grant_type=password&username=demo&password=p%40ss+word", Form(sent));
        Assert.Equal("Basic " + ZindleSettings.Current.authToken, sent.Headers["Authorization"]);
        Assert.True(storage.Directory.Exists(OAuthController.oAuthUserTokenDataPath));
        Assert.False(storage.Directory.Exists(OAuthController.oAuthClientTokenDataPath));
    }

    [Fact]
    public void RefreshGrantNamesTheClientWithoutBasicHeader()
    {
        // Created two hours ago with a lifetime of one hour, so validation has to refresh it.
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-2)) { access_token = "old", refresh_token = "r-old", token_type = "bearer", expires_in = 3600 });
        handler.Answer(HttpStatusCode.OK, TokenJson("new", "r-new"));
        var cb = Run(oauth.ValidateUserToken);
        Assert.Equal("bearer new", cb.Body);
        var sent = Assert.Single(handler.Requests);
        Assert.Equal($"grant_type=refresh_token&refresh_token=r-old&client_id={ZindleSettings.Current.oauthClientId}&scope=openid", Form(sent));
        Assert.False(sent.Headers.ContainsKey("Authorization"));
        // The second controller knows only the file, so finding r-new there proves that the new
        // refresh token was saved.
        Assert.Equal("r-new", NewController().Also(c => c.LoadPersistentData()).userToken!.refresh_token);
    }

    [Fact]
    public void ClientGrantIsRequestedAnewWhenExpiredAndPersisted()
    {
        handler.Answer(HttpStatusCode.OK, TokenJson("c1", refresh: null, expires: 60));
        Assert.Equal("bearer c1", Run(oauth.ValidateClientToken).Body);
        Assert.Equal("grant_type=client_credentials", Form(handler.Requests[0]));
        Assert.Equal("bearer c1", Run(oauth.ValidateClientToken).Body); // still valid: no request
        Assert.Single(handler.Requests);
        // Exactly 60 seconds after a token with a lifetime of 60 was created, it already counts as
        // expired.
        now = T0.AddSeconds(60);
        handler.Answer(HttpStatusCode.OK, TokenJson("c2", refresh: null, expires: 60));
        Assert.Equal("bearer c2", Run(oauth.ValidateClientToken).Body);
        Assert.Equal("grant_type=client_credentials", Form(handler.Requests[1]));
        Assert.True(storage.Directory.Exists(OAuthController.oAuthClientTokenDataPath));
    }

    /// <summary>
    /// A failing status reaches the caller unchanged for the password and client grants, and an
    /// unreadable 200 becomes 539. A refresh reports the same text and 401 in both of its cases,
    /// whatever the server said.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string, string, int> GrantFailures => new()
    {
        // grant, status, body, expected error, expected code
        { "password", HttpStatusCode.OK, "<html>not a workspace</html>", "Token format invalid (invalid workspace)", 539 },
        { "password", HttpStatusCode.OK, "[1,2]", "Token format invalid (invalid workspace)", 539 },
        { "password", HttpStatusCode.Unauthorized, "{\"error\":\"invalid_grant\"}", "{\"error\":\"invalid_grant\"}", 401 },
        { "password", HttpStatusCode.Forbidden, "old app", "old app", 403 },
        { "client", HttpStatusCode.OK, "", "Token format invalid (invalid workspace)", 539 },
        { "client", HttpStatusCode.ServiceUnavailable, "down", "down", 503 },
        { "refresh", HttpStatusCode.BadRequest, "{\"error\":\"invalid_grant\"}", "Refresh Token is not valid.", 401 },
        { "refresh", HttpStatusCode.OK, "not json", "Refresh Token is not valid.", 401 },
    };

    [Theory]
    [MemberData(nameof(GrantFailures))]
    public void GrantFailuresReachTheCallerAsTheTablesSay(string grant, HttpStatusCode status, string body, string error, int code)
    {
        handler.Answer(status, body);
        // The last arm handles "refresh": the overload of GenerateUserToken that takes a single
        // string sends the refresh grant.
        var cb = Run(grant switch
        {
            "password" => (s, f) => oauth.GenerateUserToken("demo", "x", s, f),
            "client" => oauth.GenerateClientToken,
            _ => (s, f) => oauth.GenerateUserToken("r1", s, f),
        });
        Assert.Equal((error, code), (cb.Error, cb.Code));
        // A failed grant must not leave a token of either kind in memory.
        Assert.Null(oauth.userToken);
        Assert.Null(oauth.clientToken);
    }

    [Fact]
    public void LoggingInAgainRewritesBothFiles()
    {
        handler.Answer(HttpStatusCode.OK, TokenJson("c1", null));
        Run(oauth.GenerateClientToken);
        handler.Answer(HttpStatusCode.OK, TokenJson("u1"));
        Run((s, f) => oauth.GenerateUserToken("demo", "x", s, f));
        var user1 = storage.Directory.ReadAllBytes(OAuthController.oAuthUserTokenDataPath);
        // Spoils the client file on purpose. The reload below can give c1 only if the second user
        // login also wrote the client token again from memory.
        storage.Directory.WriteAllBytes(OAuthController.oAuthClientTokenDataPath, [9]);
        handler.Answer(HttpStatusCode.OK, TokenJson("u2"));
        Run((s, f) => oauth.GenerateUserToken("demo", "x", s, f));
        Assert.NotEqual(user1, storage.Directory.ReadAllBytes(OAuthController.oAuthUserTokenDataPath));
        var reloaded = NewController().Also(c => c.LoadPersistentData());
        Assert.Equal(("c1", "u2"), (reloaded.clientToken!.access_token, reloaded.userToken!.access_token));
    }

    [Fact]
    public void ForcedRefreshRefreshesAValidTokenAndNeedsOne()
    {
        var none = new CallbackLog();
        // Made without running the queue: with no user token it has to fail before returning.
        oauth.ForceTokenRefresh(none.OnBody, none.OnError);
        Assert.Equal(("No user token", 0), (none.Error, none.Code));

        // This token is good for another 3600 seconds, so a plain validation would send nothing;
        // the forced refresh must contact the server all the same.
        oauth.SetUserTokenFromOAuth2Flow(new OAuth2FlowToken("web", "openid", "Bearer", "r-web", 3600));
        handler.Answer(HttpStatusCode.OK, TokenJson("fresh", "r2"));
        Assert.Equal("bearer fresh", Run(oauth.ForceTokenRefresh).Body);
        Assert.Contains("refresh_token=r-web", Form(Assert.Single(handler.Requests)));
    }

    [Fact]
    public void NoConnectionDuringAGrantGivesZero()
    {
        handler.Fail(new HttpRequestException("Connection refused"));
        var cb = Run((s, f) => oauth.GenerateUserToken("demo", "x", s, f));
        // The exception's message becomes the error text, and the code is 0 because there was no
        // HTTP status.
        Assert.Equal(("Connection refused", 0), (cb.Error, cb.Code));
    }

    [Fact]
    public void ValidationWithoutTokensFailsAtOnceWithoutARequest()
    {
        var cb = new CallbackLog();
        oauth.ValidateUserToken(cb.OnBody, cb.OnError);
        Assert.Equal(("No user token", 0), (cb.Error, cb.Code));

        // Expired and with a null refresh token, so there is nothing to refresh with. This fails
        // locally, unlike an empty refresh token, which is still sent.
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-2)) { access_token = "a", refresh_token = null, token_type = "bearer", expires_in = 60 });
        var cb2 = new CallbackLog();
        oauth.ValidateUserToken(cb2.OnBody, cb2.OnError);
        Assert.Equal(("No token exists", 0), (cb2.Error, cb2.Code));
        Assert.Empty(handler.Requests);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3599.999, true)]
    [InlineData(3600, false)]
    [InlineData(3601, false)]
    public void TokenIsValidUntilJustBeforeItsExpiry(double secondsLater, bool valid)
    {
        var token = OAuthToken.FromJson(TokenJson("a"), T0)!;
        // The end of the lifetime is excluded: valid at 3599.999 seconds, no longer valid at 3600.
        Assert.Equal(valid, token.IsValidAt(T0.AddSeconds(secondsLater)));
    }

    [Fact]
    public void MissingLifetimeIsExpiredAtOnceAndMissingRefreshTokenIsStillTried()
    {
        handler.Answer(HttpStatusCode.OK, "{\"access_token\":\"a\",\"token_type\":\"bearer\"}");
        Run((s, f) => oauth.GenerateUserToken("demo", "x", s, f));
        // Without expires_in the lifetime counts as zero, so the token is already expired at the
        // moment it was created.
        Assert.False(oauth.userToken!.IsValidAt(T0));
        // A refresh token missing from the answer is held as an empty string, not null. That is
        // why the validation below still sends a request, with an empty value in the form.
        Assert.Equal("", oauth.userToken.refresh_token);
        handler.Answer(HttpStatusCode.BadRequest, "");
        var cb = Run(oauth.ValidateUserToken);
        Assert.Equal(("Refresh Token is not valid.", 401), (cb.Error, cb.Code));
        Assert.Contains("refresh_token=&", Form(handler.Requests[1]));
        Assert.NotNull(oauth.userToken); // a failed refresh keeps the expired token for the next try
    }

    [Fact]
    public void FourValidationsOfOneExpiredTokenShareOneRefresh()
    {
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-2)) { access_token = "old", refresh_token = "r-old", token_type = "bearer", expires_in = 3600 });
        handler.Answer(HttpStatusCode.OK, TokenJson("new", "r-new"));
        var logs = Enumerable.Range(0, 4).Select(_ => new CallbackLog()).ToList();
        // All four validations start before the queue runs, so they find the refresh still open
        // and wait for it together.
        foreach (var l in logs) oauth.ValidateUserToken(l.OnBody, l.OnError);
        MainThread.RunUntil(queue, () => logs.All(l => l.Done));
        MainThread.RunFor(queue, 0.03);
        Assert.Single(handler.Requests);
        Assert.All(logs, l => Assert.Equal(["success"], l.Calls));
        Assert.All(logs, l => Assert.Equal("bearer new", l.Body));

        // a failed shared refresh fails every waiter once
        now = T0.AddHours(5);
        handler.Answer(HttpStatusCode.BadRequest, "");
        var failed = Enumerable.Range(0, 3).Select(_ => new CallbackLog()).ToList();
        // The token from the first part was created at T0 with 3600 seconds, so five hours later
        // these three need a new refresh.
        foreach (var l in failed) oauth.ValidateUserToken(l.OnBody, l.OnError);
        MainThread.RunUntil(queue, () => failed.All(l => l.Done));
        MainThread.RunFor(queue, 0.03);
        // One request for the four calls above and one for these three.
        Assert.Equal(2, handler.Requests.Count);
        Assert.All(failed, l => Assert.Equal(("failure", 1, 401), (l.Calls[0], l.Calls.Count, l.Code)));
    }

    [Fact]
    public void StoredTokensSurviveARestartInTheRecordFormat()
    {
        // The odd 1234 ticks check precision: the date read back must be equal to the tick, not
        // merely to the second.
        var created = new DateTime(2026, 3, 5, 9, 30, 15, DateTimeKind.Utc).AddTicks(1234);
        oauth.SetUserTokenFromWeb(new OAuthToken(created) { access_token = "acc", refresh_token = null, token_type = "bearer", scope = "openid", expires_in = 7200 });

        var bytes = storage.Directory.ReadAllBytes(OAuthController.oAuthUserTokenDataPath);
        // Decodes the file without the controller's help, so that a change to the type name, the
        // member names or their order shows here even if the controller could still read its own
        // output.
        var record = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("OAuthTokenData", record.TypeName.Name);
        Assert.Equal(["access_token", "refresh_token", "token_type", "scope", "expires_in", "createdDate"], record.MemberNames);
        Assert.Null(record.GetString("refresh_token"));
        Assert.Equal(DateTimeKind.Utc, record.GetDateTime("createdDate").Kind);

        var restarted = NewController();
        // 7199 of 7200 seconds have passed, so the stored token is still just valid. The new
        // controller has to find it by itself, as LoadPersistentData is not called here.
        now = created.AddSeconds(7199);
        var cb = new CallbackLog();
        restarted.ValidateUserToken(cb.OnBody, cb.OnError);
        Assert.Equal("bearer acc", cb.Body); // at once, no request
        Assert.Equal(created, restarted.userToken!.createdDate);
        Assert.Empty(handler.Requests);
    }

    [Fact]
    public void ResetDeletesBothFilesAndADamagedFileCountsAsNoToken()
    {
        handler.Answer(HttpStatusCode.OK, TokenJson("c", null));
        Run(oauth.GenerateClientToken);
        oauth.SetUserTokenFromOAuth2Flow(new OAuth2FlowToken("u", "openid", "bearer", "r", long.MaxValue));
        // The lifetime of long.MaxValue seconds lies far beyond what a DateTime can hold, so the
        // expiry check must cope with it without overflowing.
        Assert.True(oauth.userToken!.IsValidAt(T0.AddYears(10)));
        oauth.Reset();
        Assert.False(storage.Directory.Exists(OAuthController.oAuthUserTokenDataPath));
        Assert.False(storage.Directory.Exists(OAuthController.oAuthClientTokenDataPath));
        var cb = new CallbackLog();
        // The reset must clear the memory too, or the token with the huge lifetime would still be
        // accepted.
        oauth.ValidateUserToken(cb.OnBody, cb.OnError);
        Assert.Equal(("No user token", 0), (cb.Error, cb.Code));

        // A damaged file is set aside for inspection and logged once, not read again and again.
        using var log = new LogCapture();
        storage.Directory.WriteAllBytes(OAuthController.oAuthUserTokenDataPath, [0, 1, 2, 3]);
        // Each pass uses a new controller, so nothing is remembered between them. The first moves
        // the bad file aside and the second finds none, which leaves a single log line about it.
        for (int i = 0; i < 2; i++)
        {
            var cb2 = new CallbackLog();
            NewController().ValidateUserToken(cb2.OnBody, cb2.OnError);
            Assert.Equal(("No user token", 0), (cb2.Error, cb2.Code));
        }
        Assert.False(storage.Directory.Exists(OAuthController.oAuthUserTokenDataPath));
        // The bytes are kept unchanged under the new name.
        Assert.Equal([0, 1, 2, 3], storage.Directory.ReadAllBytes(OAuthController.oAuthUserTokenDataPath + ".damaged"));
        Assert.Single(log.Lines, l => l.Contains(".damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void ATokenFileThatCannotBeWrittenIsLoggedAndTheTokenKeptForTheRun()
    {
        using var log = new LogCapture();
        // Something that is not a file sits where the token goes, so the write fails for any user, root included.
        System.IO.Directory.CreateDirectory(storage.Directory.PathOf(OAuthController.oAuthUserTokenDataPath));
        handler.Answer(HttpStatusCode.OK, TokenJson("a1"));
        var cb = Run((s, f) => oauth.GenerateUserToken("demo", "x", s, f));
        // The failed save does not fail the sign-in: the caller still gets its token.
        Assert.Equal("bearer a1", cb.Body);
        Assert.Contains(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        // The message about the failed save must not contain the token itself.
        Assert.DoesNotContain(log.Lines, l => l.Contains("a1", StringComparison.Ordinal));
        // Answered from memory, since nothing could be stored, and without a second request.
        Assert.Equal("bearer a1", Run(oauth.ValidateUserToken).Body);
        Assert.Single(handler.Requests);
    }

    [Fact]
    public void ARefreshAnsweringAfterResetBringsNoTokenBackAndFailsItsWaitingCalls()
    {
        // A lifetime of 60 seconds that began two hours ago, so both calls below wait for a
        // refresh.
        oauth.SetUserTokenFromWeb(new OAuthToken(T0.AddHours(-2)) { access_token = "old", refresh_token = "r", token_type = "bearer", expires_in = 60 });
        handler.Answer(HttpStatusCode.OK, TokenJson("new"));
        var calls = Enumerable.Range(0, 2).Select(_ => new CallbackLog()).ToList();
        foreach (var cb in calls) oauth.ValidateUserToken(cb.OnBody, cb.OnError);
        oauth.Reset(); // logout while the refresh is on its way
        MainThread.RunUntil(queue, () => calls.All(c => c.Done));
        MainThread.RunFor(queue, 0.03);
        // The planted answer was a good token, yet each waiting call gets one failure, the same as
        // if no token had ever existed.
        Assert.All(calls, c => Assert.Equal((1, "No user token", 0), (c.Calls.Count, c.Error, c.Code)));
        Assert.Null(oauth.userToken);
        // The late answer must not write the file again after the reset has deleted it.
        Assert.False(storage.Directory.Exists(OAuthController.oAuthUserTokenDataPath));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs act on the value and returns that same value, so that a void call fits inside an
    /// expression, as in NewController().Also(c =&gt; c.LoadPersistentData()).userToken.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
