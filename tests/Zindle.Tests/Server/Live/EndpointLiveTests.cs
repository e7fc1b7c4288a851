/*
 * Calls the facade's operations on a freshly started session and compares both sides: the value
 * handed to the callback, and the request that the workspace logged. Ok runs a call that must
 * succeed and returns its payload, while Last and QueryOf read the server's log for a path. Tests
 * of refusals use Run directly and look at the code. Most tests sign in first; the sign-up,
 * privacy policy and password reset calls work without a member. Steps within a test often depend
 * on the server state left by the step before.
 */
using System.Net.Http;
using Zindle.Records;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Server.Live;

/// <summary>Every operation of the facade against the real workspace, with what the server received.</summary>
[Collection(ServerCollection.Name)]
public sealed class EndpointLiveTests(WorkspaceFixture workspace) : LiveServerTest(workspace), IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Runs one operation through Run and returns its payload cast to T. A failure stops the test
    /// with the error text and code in the message. Operations without a payload pass null to the
    /// callback and use object? as T.
    /// </summary>
    private T Ok<T>(Action<Action<object?>, ErrorBlock> op)
    {
        var (outcome, result, code) = Run(op);
        Assert.True(outcome == "success", $"failed: {result} ({code})");
        return (T)result!;
    }

    /// <summary>
    /// The newest request wins, because a test may call the same path several times. It throws when
    /// the path was never requested.
    /// </summary>
    private WorkspaceFixture.Logged Last(string path) => Workspace.Requests().Last(r => r.path == path);

    /// <summary>The query as the server parsed it (its log writes it re-encoded, without "?").</summary>
    private string QueryOf(string path)
    {
        string q = Uri.UnescapeDataString(Last(path).query);
        return q.Length == 0 ? "" : "?" + q;
    }

    [Fact]
    public void MemberLocationAndRegions()
    {
        SignIn();
        var user = Ok<User>((s, f) => Api.GetUser(u => s(u), f));
        Assert.Equal("demo", user.username);
        Assert.True(user.location_id > 0);
        var location = Ok<Location>((s, f) => Api.GetLocation(user.location_id, l => s(l), f));
        Assert.False(string.IsNullOrEmpty(location.location));
        Assert.Contains(location.loc_employees!, e => e != null);
        Assert.Equal("?id=" + user.location_id, QueryOf("/api/location"));
        var regions = Ok<Region[]>((s, f) => Api.GetRegions(r => s(r), f));
        Assert.NotEmpty(regions);
        Assert.Contains(regions, r => r.children is { Count: > 0 });
    }

    [Fact]
    public void PasswordChangeRefusesAWrongOldPasswordAndThenChangesIt()
    {
        SignIn();
        // The refusal must leave the password alone, since the next call still gives DemoPassword
        // as the old one.
        Assert.Equal(403, Run((s, f) => Api.ChangePassword(new PasswordChangeRequest("not-it", "NewPass123"), () => s(null), f)).Code);
        Ok<object?>((s, f) => Api.ChangePassword(new PasswordChangeRequest(DemoPassword, "NewPass123"), () => s(null), f));
        // Both sides of the change are checked: the old password is now refused and the new one
        // signs in.
        Assert.Equal(401, Run((s, f) => Api.Login("demo", DemoPassword, a => s(a), f)).Code);
        Ok<string>((s, f) => Api.Login("demo", "NewPass123", a => s(a), f));
    }

    [Fact]
    public void SignUpValidatesThenActivatesWithTheClientToken()
    {
        Account = "signup.localhost:" + Workspace.Port;
        // Differs from the accepted call below only in the second value, so that value alone
        // causes the 400.
        Assert.Equal(400, Run((s, f) => Api.ValidateUser(new UserValidation("fresh", "Wrong", "1005"), k => s(k), f)).Code);
        var key = Ok<string>((s, f) => Api.ValidateUser(new UserValidation("fresh", "Fresh", "1005"), k => s(k), f));
        Assert.NotEqual("", key);
        // Identical to the next call except for the final false, which gives 451. The refused
        // attempt must not use up the key, because the next call activates with the same one.
        Assert.Equal(451, Run((s, f) => Api.ActivateUser(new UserActivation("fresh", "frankie@demo-retail.example", "FreshPass1", key, false), () => s(null), f)).Code);
        Ok<object?>((s, f) => Api.ActivateUser(new UserActivation("fresh", "frankie@demo-retail.example", "FreshPass1", key, true), () => s(null), f));
        Ok<string>((s, f) => Api.Login("fresh", "FreshPass1", a => s(a), f));
        // Holds for all the sign-up requests above, the refused ones included.
        Assert.Null(Workspace.Requests().FirstOrDefault(r => r.path.StartsWith("/api/corvane/signup") && r.headers.Contains("Cookie")));

        Account = "demo.localhost:" + Workspace.Port;
        // Drops the tokens obtained from the sign-up workspace before the demo workspace is asked.
        // The data accepted there gives 404 here.
        OAuth.Reset();
        Assert.Equal(404, Run((s, f) => Api.ValidateUser(new UserValidation("fresh", "Fresh", "1005"), k => s(k), f)).Code);
    }

    [Fact]
    public void PrivacyPolicyAndPasswordResetNeedNoMember()
    {
        Assert.Contains("<", Ok<string>((s, f) => Api.GetPrivacyPolicy(p => s(p), f)));
        Ok<object?>((s, f) => Api.ResetPassword("demo", () => s(null), f));
        Assert.Contains("\"identifier\"", Last("/api/corvane/user/reset-password").body);
        // Still null, so neither call above went through a user sign-in.
        Assert.Null(OAuth.userToken);
    }

    [Fact]
    public void DestroyedTokenIsNoLongerAccepted()
    {
        SignIn();
        var (outcome, result, code) = Run((s, f) => Api.DestroyUserToken(t => s(t), f));
        Assert.Equal("success", outcome);
        // Only the first digit of the status is compared, so that 200 and 204 both pass.
        Assert.StartsWith("DESTROY SUCCESS: 2", (string)result!);
        // A client without a token would fail with code 0 and send nothing. The 401 shows that the
        // old token was still sent and that the workspace turned it down.
        Assert.Equal(401, Run((s, f) => Api.GetUser(u => s(u), f)).Code);
    }

    [Fact]
    public void RoundsOfAMonthAndOneRound()
    {
        SignIn();
        var today = TestDay.Now;
        var first = new DateTime(today.Year, today.Month, 1);
        // Asks for the first to the last day of the month, whatever its length: in March that is
        // 03-01 to 03-31, as a month is added and then one day taken off.
        var rounds = Ok<Round[]>((s, f) => Api.GetMonthlyRounds(first, first.AddMonths(1).AddDays(-1), r => s(r), f));
        Assert.NotEmpty(rounds);
        Assert.Equal($"?startDate={first:yyyy-MM-dd}&endDate={first.AddMonths(1).AddDays(-1):yyyy-MM-dd}", QueryOf("/api/corvane/quiz/round"));
        var one = Ok<Round>((s, f) => Api.GetSingleRound(rounds[0].id!, r => s(r), f));
        Assert.Equal(rounds[0].id, one.id);
        Assert.NotEmpty(one.questions!);
    }

    [Fact]
    public void AttemptsArePostedAndFailedFinalOnesAreKept()
    {
        SignIn();
        var round = PlayableRound();
        var response = new UserResponse(round.questions![0], round);
        var prize = Ok<InstantPrizeWin>((s, f) => Api.PostAttemptWithInstantPrize([response], w => s(w), f));
        Assert.NotNull(prize);
        Ok<object?>((s, f) => Api.PostAttempt([response], true, () => s(null), f));
        Assert.StartsWith("[{\"roundId\":\"" + round.id, Last("/api/corvane/quiz/attempt").body);

        Workspace.Fault("POST", "/api/corvane/quiz/attempt", 500, "{\"error\":\"down\"}");
        Assert.Equal(("failure", "{\"error\":\"down\"}", 500), Run((s, f) => Api.PostAttempt([response], true, () => s(null), f)));
        // The final argument true made the failed post keep its answers as one pending set.
        Assert.Single(Pending);
        Workspace.Fault("POST", "/api/corvane/quiz/attempt", 503, "");
        // Posts the stored set again, now with false. The failure must not store a second copy, so
        // the count stays at one.
        Assert.Equal(503, Run((s, f) => Api.PostAttempt(Pending[0], false, () => s(null), f)).Code);
        Assert.Single(Pending);
        Workspace.Fault("POST", "/api/corvane/quiz/attempt", 500, "");
        // A failed post through the instant prize call adds nothing to the pending sets either.
        Assert.Equal(500, Run((s, f) => Api.PostAttemptWithInstantPrize([response], w => s(w), f)).Code);
        Assert.Single(Pending);
    }

    [Fact]
    public void BuzzRoundAndBothBuzzCompletions()
    {
        SignIn();
        var user = Ok<User>((s, f) => Api.GetUser(u => s(u), f));
        var buzz = Ok<Round>((s, f) => Api.GetBuzzRound(user.location_id, r => s(r), f));
        Assert.Equal("?locationId=" + user.location_id, QueryOf("/api/zindle/quiz/buzz"));
        // The store completion is built from the fetched round, while the free one needs only the
        // location and the time.
        Ok<object?>((s, f) => Api.PostStoreBuzzAttempt(new StoreBuzzAttempt(buzz, user.location_id, TestDay.Now), () => s(null), f));
        Ok<object?>((s, f) => Api.PostFreeBuzzAttempt(new BuzzAttempt(user.location_id, TestDay.Now), () => s(null), f));
    }

    [Fact]
    public void ProfileStatisticsPrizesSponsorAndVault()
    {
        SignIn();
        Ok<UserStatistics>((s, f) => Api.GetUserStatistics(r => s(r), f));
        Ok<InstantPrizePot>((s, f) => Api.GetInstantPrizePot(r => s(r), f));
        // This callback delivers a record and a status together, so both are packed into one tuple
        // to pass through Run, and Run's own code is ignored.
        var (outcome, sponsor, _) = Run((s, f) => Api.GetSponsor((r, c) => s((r, c)), f));
        Assert.Equal("success", outcome);
        var (record, code) = ((Sponsor, int))sponsor!;
        Assert.Equal(200, code);
        Assert.Equal("banner", record.display_type);
        Assert.False(string.IsNullOrEmpty(Ok<PrizeHTML>((s, f) => Api.GetPrizeVault(r => s(r), f)).content));
    }

    [Theory]
    [InlineData("2024", "3", AreaFilter.MyStore, null, "?locationId=@me&year=2024&month=3")]
    [InlineData(null, null, AreaFilter.Estate, null, "")]
    [InlineData("2024", "", AreaFilter.SelectedRegion, "", "?year=2024")]
    [InlineData(null, "3", AreaFilter.MyRegion, null, "?regionId=@me&month=3")]
    [InlineData(null, null, AreaFilter.SelectedRegion, "london", "?regionId=london")]
    public void LeaderboardQueriesReachTheServerAsBuilt(string? year, string? month, AreaFilter area, string? region, string query)
    {
        SignIn();
        var data = Ok<LeaderboardData>((s, f) => Api.GetLeaderboard(year, month, area, d => s(d), f, region));
        Assert.NotNull(data.leaderboard);
        Assert.Equal(query, QueryOf("/api/zindle/quiz/stats/leaderboardv2"));
    }

    [Fact]
    public void TheAvatarIsUploadedByteForByteAndServedBack()
    {
        SignIn();
        byte[] png = TinyPng();
        var (outcome, body, code) = Run((s, f) => Api.PutUserAvatar(png, "zindleProfilePhoto", (b, c) => s(b), f));
        Assert.True(outcome == "success", body + " " + code);
        Assert.Contains("avatar", (string)body!);

        // Fetching the member gives both the avatar's address and the cookies needed to load it;
        // the sign-in alone saves no cookies.
        var user = Ok<User>((s, f) => Api.GetUser(u => s(u), f));
        using var client = ZindleHttp.Create(Workspace.Pins);
        var get = new HttpRequestMessage(HttpMethod.Get, user.avatar);
        // Turns the newest saved cookie set into a request header. Each piece gets its swallowed
        // prefix back and is cut at the first semicolon, which drops attributes:
        // "CloudFront-Policy=a; Path=/" becomes "CloudFront-Policy=a". The pairs are then joined
        // with "; ".
        string cookies = string.Join("; ", Cookies[^1].Split(",CloudFront").Select((p, i) => (i == 0 ? p : "CloudFront" + p).Split(';')[0]));
        get.Headers.Add("Cookie", cookies);
        using var answer = client.Send(get);
        Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
        using var served = new MemoryStream();
        answer.Content.ReadAsStream().CopyTo(served);
        Assert.Equal(png, served.ToArray());
    }

    /// <summary>
    /// Needs a signed-in member. It searches from the start of last month to the first of next
    /// month, so that a test run early in a month still finds rounds. The listed round serves only
    /// for its id; the round returned is fetched on its own.
    /// </summary>
    private Round PlayableRound()
    {
        var today = TestDay.Now;
        var first = new DateTime(today.Year, today.Month, 1);
        var rounds = Ok<Round[]>((s, f) => Api.GetMonthlyRounds(first.AddMonths(-1), first.AddMonths(1), r => s(r), f));
        var id = rounds.First(r => r.questions is { Count: > 0 } || r.id != null).id!;
        return Ok<Round>((s, f) => Api.GetSingleRound(id, r => s(r), f));
    }

    /// <summary>A 1×1 PNG with a CR LF and a zero byte in it, so that any line-ending or text mangling shows.</summary>
    private static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
}
