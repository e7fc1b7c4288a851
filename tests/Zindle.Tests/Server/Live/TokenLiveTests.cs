/*
 * Follows OAuth tokens through their life against a live workspace: password and client grants,
 * expiry, refresh, storage, restart and reset. Expiry is brought about by moving ClockOffset
 * forward, and Restart stands for a new app run that has only the stored files. Most checks
 * compare the result of a facade call with the server's request log, which shows whether a token
 * was reused, refreshed or requested anew.
 */
using Zindle.Core;
using Zindle.Records;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Workspace;

namespace Zindle.Tests.Server.Live;

/// <summary>Every grant and validation against the real workspace over HTTPS on loopback.</summary>
[Collection(ServerCollection.Name)]
public sealed class TokenLiveTests(WorkspaceFixture workspace) : LiveServerTest(workspace), IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Counted from the server's log, so a sign-in is already the first one and a refresh makes it
    /// two.
    /// </summary>
    private int TokenRequests => Workspace.Requests().Count(r => r.path == "/oauth/token");

    [Fact]
    public void ShippedSettingsCarryTheEmbeddedWorkspacesDemoClient()
    {
        var client = Workspace.Server.Settings.AppClient;
        Assert.Equal(client.Id, ServerConfiguration.oauthClientId);
        Assert.Equal(WorkspaceSettings.BasicCredential(client), ServerConfiguration.authToken);
        Assert.Equal(DemoPassword, ServerConfiguration.testPassword);
        Assert.Equal("demo", ServerConfiguration.testUsername);
    }

    [Fact]
    public void PasswordGrantThenTheMemberIsFetched()
    {
        SignIn();
        Assert.StartsWith("bearer ", OAuth.userToken!.authorization, StringComparison.OrdinalIgnoreCase);
        var (outcome, user, _) = Run((s, f) => Api.GetUser(u => s(u), f));
        Assert.Equal("success", outcome);
        Assert.Equal("demo", ((User)user!).username);
        var login = Workspace.Requests().First(r => r.path == "/oauth/token");
        Assert.Contains("Authorization", login.headers);
    }

    [Fact]
    public void WrongPasswordIsTheServersBodyAndStatus()
    {
        var (outcome, error, code) = Run((s, f) => Api.Login("demo", "wrong", a => s(a), f));
        Assert.Equal(("failure", 401), (outcome, code));
        Assert.Contains("invalid_grant", (string)error!);
        // A refused grant must leave no half-made user token behind.
        Assert.Null(OAuth.userToken);
    }

    [Fact]
    public void ConfigBeforeSignInUsesTheClientGrant()
    {
        var (outcome, config, _) = Run((s, f) => Api.GetConfig(c => s(c), f));
        Assert.Equal("success", outcome);
        Assert.True(((CorvaneConfig)config!).hasZindle);
        Assert.Equal("demo_", ((CorvaneConfig)config!).fcmTopicPrefix);
        // The token that exists tells which grant was used: the client's is set and the user's is
        // not.
        Assert.NotNull(OAuth.clientToken);
        Assert.Null(OAuth.userToken);

        Account = "nozindle.localhost:" + Workspace.Port;
        // Without the reset, the client token issued by the demo workspace would still be held
        // when the other workspace is asked.
        OAuth.Reset();
        var (_, other, _) = Run((s, f) => Api.GetConfig(c => s(c), f));
        Assert.False(((CorvaneConfig)other!).hasZindle);
    }

    [Fact]
    public void WithoutAUserTokenNothingIsSent()
    {
        // The text and the code 0 come from the client itself; the empty server log shows that it
        // refused before sending anything.
        Assert.Equal(("failure", "No user token", 0), Run((s, f) => Api.GetUser(u => s(u), f)));
        Assert.Empty(Workspace.Requests());
    }

    [Fact]
    public void AnExpiredTokenIsRefreshedThenTheCallIsMade()
    {
        SignIn();
        // Two hours on, the token from the sign-in has expired.
        ClockOffset = TimeSpan.FromHours(2);
        Assert.Equal("success", Run((s, f) => Api.GetUser(u => s(u), f)).Outcome);
        var paths = Workspace.Requests().Select(r => r.path).ToList();
        // Sign-in, refresh, then the call itself, so index 1 below is the refresh.
        Assert.Equal(["/oauth/token", "/oauth/token", "/api/user"], paths);
        Assert.Contains("grant_type=refresh_token", Workspace.Requests()[1].body);
    }

    [Fact]
    public void FourCallsWithOneExpiredTokenShareOneRefreshAgainstTheRotatingWorkspace()
    {
        SignIn();
        ClockOffset = TimeSpan.FromHours(2);
        var results = new List<string>();
        // The four calls are started back to back, with no queue run between them, so that each
        // meets the same expired token.
        Api.GetUser(_ => results.Add("user"), (e, c) => results.Add("fail " + c));
        Api.GetConfig(_ => results.Add("config"), (e, c) => results.Add("fail " + c));
        Api.GetUser(_ => results.Add("user"), (e, c) => results.Add("fail " + c));
        Api.GetConfig(_ => results.Add("config"), (e, c) => results.Add("fail " + c));
        MainThread.RunUntil(Queue, () => results.Count == 4, 20);
        // Runs the queue a little longer, so that a surplus callback would show up in results.
        MainThread.RunFor(Queue, 0.1);
        // Sorted, because the order in which the waiting calls finish is not part of the rule.
        Assert.Equal(["config", "config", "user", "user"], results.Order());
        Assert.Equal(2, TokenRequests); // the sign-in and one refresh
    }

    [Fact]
    public void AStoredValidTokenIsUsedAfterARestartWithoutARequest()
    {
        SignIn();
        Restart();
        var cb = new CallbackLog();
        // Called without Run and without running the queue, so the callback has to come before the
        // method returns.
        OAuth.ValidateUserToken(cb.OnBody, cb.OnError);
        Assert.Equal("success", Assert.Single(cb.Calls)); // answered at once, from the file
        Assert.Equal(1, TokenRequests);
    }

    [Fact]
    public void AStoredExpiredTokenIsRefreshedOnTheFirstCallAfterARestart()
    {
        SignIn();
        Restart();
        ClockOffset = TimeSpan.FromHours(2);
        Assert.Equal("success", Run((s, f) => Api.GetUser(u => s(u), f)).Outcome);
        Assert.Equal(2, TokenRequests);
        // the rotated refresh token went to the file: a second restart refreshes again with it
        Restart();
        ClockOffset = TimeSpan.FromHours(4);
        Assert.Equal("success", Run((s, f) => Api.GetUser(u => s(u), f)).Outcome);
    }

    [Fact]
    public void AFailedRefreshIsReportedAs401AndKeepsTheToken()
    {
        SignIn();
        ClockOffset = TimeSpan.FromHours(2);
        Workspace.Fault("POST", "/oauth/token", 400, "{\"error\":\"invalid_grant\"}");
        // The server's 400 and its body are not passed on: the caller sees a fixed text and 401.
        Assert.Equal(("failure", "Refresh Token is not valid.", 401), Run((s, f) => Api.GetUser(u => s(u), f)));
        Assert.NotNull(OAuth.userToken);
        // The member request must not go out with the expired token once the refresh has failed.
        Assert.DoesNotContain(Workspace.Requests(), r => r.path == "/api/user");
        // the next validation tries again and the real workspace accepts it
        Assert.Equal("success", Run((s, f) => Api.GetUser(u => s(u), f)).Outcome);
    }

    [Fact]
    public void ANonJsonTokenAnswerIsAnInvalidWorkspace()
    {
        Workspace.Fault("POST", "/oauth/token", 200, "<html>Welcome to nginx</html>");
        Assert.Equal(("failure", "Token format invalid (invalid workspace)", 539), Run((s, f) => Api.Login("demo", DemoPassword, a => s(a), f)));
    }

    [Fact]
    public void ResetThenTheNextUserCallHasNoToken()
    {
        SignIn();
        Run((s, f) => Api.GetConfig(c => s(c), f));
        Api.ResetOAuthController();
        // A restart leaves only what was stored, so the error below shows that the reset cleared
        // the files as well as the memory.
        Restart();
        Assert.Equal(("failure", "No user token", 0), Run((s, f) => Api.GetUser(u => s(u), f)));
    }

    [Fact]
    public void NoSecretReachesTheLogThroughSignInRefreshAndLogout()
    {
        SignIn();
        // Copied now, because the refresh further down replaces both values. The old pair and the
        // new pair each have to stay out of the log.
        string access1 = OAuth.userToken!.access_token!, refresh1 = OAuth.userToken.refresh_token!;
        Run((s, f) => Api.GetUser(u => s(u), f));
        ClockOffset = TimeSpan.FromHours(2);
        Run((s, f) => Api.GetUser(u => s(u), f));
        string access2 = OAuth.userToken!.access_token!, refresh2 = OAuth.userToken.refresh_token!;
        Run((s, f) => Api.DestroyUserToken(t => s(t), f));
        // Without cookies, or without log lines further down, the search would pass without having
        // checked anything.
        Assert.NotEmpty(Cookies);

        string[] secrets = [access1, refresh1, access2, refresh2, DemoPassword, ServerConfiguration.authToken,
            Workspace.Server.Settings.AppClient.Secret, .. Cookies.SelectMany(CookieValues)];
        Assert.NotEmpty(LogLines);
        foreach (var line in LogLines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
    }

    /// <summary>
    /// Extracts the values to look for: "CloudFront-Policy=abcdefgh; Path=/" gives "abcdefgh". Only
    /// the first equals sign separates, so later ones stay in the value. Values under 8 characters
    /// are dropped, since a short one could occur in a log line by chance.
    /// </summary>
    private static IEnumerable<string> CookieValues(string header) =>
        header.Split(',').Select(c => c.Split(';')[0]).Select(nv => nv[(nv.IndexOf('=') + 1)..]).Where(v => v.Length >= 8);
}
