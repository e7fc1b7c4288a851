/*
 * Hands login data to the app as a hosting page would, as one string of joined pieces. Six pieces
 * are expected, in the order account address, access token, expiry, token type, scope and refresh
 * token. The data goes to ParseLoginData to check the parsing alone, to SetToken for the whole
 * sign-in, or into PendingLoginData before a restart. The tests begin on the login screen, and
 * those that use the bridge run a frame first.
 */
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Zindle.Core;
using Zindle.Platform.UI;
using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>The hosting page's login data: parsing, and the hand-over to the login screen.</summary>
[Collection(AccountCollection.Name)]
public sealed class WebLoginTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    /// <summary>
    /// Has to be the same text the parser splits on; with any other, the data would stay in one
    /// piece and be refused.
    /// </summary>
    private const string Sep = "-|tarro_venix|-";

    private WebBuildInterface Bridge => App.Host.Active.FindComponent<WebBuildInterface>()!;

    private static string Data(params string[] pieces) => string.Join(Sep, pieces);

    /// <summary>
    /// One piece fewer and one more than the six that are accepted.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void Five_or_seven_pieces_only_log_and_leave_the_screen_usable(int count)
    {
        App.Frame();
        Bridge.SetToken(Data(Enumerable.Range(0, count).Select(i => "p" + i).ToArray()));
        App.Frame(3);
        Assert.Contains("Web Login Data cannot be parsed for login.", App.Lines);
        // Bad data is dropped before any request, and choosing an account by hand still works
        // afterwards.
        Assert.Empty(Workspace.Requests());
        Assert.Null(App.Alert);
        Assert.True(App.Node("accountURLConfirmButton").GetComponent<Button>() is not null);
        ChooseDemo();
    }

    [Fact]
    public void The_pieces_go_to_the_token_and_the_expiry_counts_from_now()
    {
        App.Frame();
        var hourAhead = DateTime.Now.AddHours(1).ToString(CultureInfo.CurrentCulture);
        var (basePath, token) = Bridge.ParseLoginData(Data("demo.localhost:1", "ACCESS", hourAhead, "Bearer", "api", ""))!.Value;
        Assert.Equal("demo.localhost:1", basePath);
        Assert.Equal("ACCESS", token.access_token);
        Assert.Equal("Bearer", token.token_type);
        Assert.Equal("api", token.scope);
        // An empty last piece still counts as a piece, so data without a refresh token is
        // accepted.
        Assert.Equal("", token.refresh_token);
        // The expiry is written in whole seconds, so up to one second is lost. At 12:00:00.7 the
        // text says 13:00:00, which leaves 3599.3 seconds.
        Assert.InRange(token.expires_in, 3598, 3600);

        var (_, unreadable) = Bridge.ParseLoginData(Data("h", "a", "not a date", "b", "s", "r"))!.Value;
        // An unreadable date does not reject the data: the token comes back with no time left, and
        // the log gets a line.
        Assert.Equal(0, unreadable.expires_in);
        Assert.Contains("Unable to convert not a date to a date and time.", App.Lines);

        var (_, past) = Bridge.ParseLoginData(Data("h", "a", DateTime.Now.AddMinutes(-2).ToString(CultureInfo.CurrentCulture), "b", "s", "r"))!.Value;
        // A date two minutes ago gives about -120; the value is not cut off at zero.
        Assert.InRange(past.expires_in, -121, -119);
    }

    /// <summary>
    /// Fetches a real token straight from the workspace, without the app's own client, so the app
    /// meets it for the first time through the page's data.
    /// </summary>
    private async Task<JsonElement> PasswordGrant()
    {
        var basic = Convert.ToBase64String("zindle-test-client:test-secret-value-1234"u8.ToArray());
        using var request = new HttpRequestMessage(HttpMethod.Post, Workspace.Url("/oauth/token"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "password", ["username"] = "demo", ["password"] = "demo1234" }),
        };
        request.Headers.Authorization = new("Basic", basic);
        var answer = await Workspace.Http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        // The clone does not depend on the parsed document, so the element can be handed out on
        // its own.
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task A_token_from_the_page_signs_in_and_opens_the_profile()
    {
        var t = await PasswordGrant();
        App.Frame();
        Bridge.SetToken(Data(Workspace.Demo, t.GetProperty("access_token").GetString()!, DateTime.Now.AddHours(1).ToString(CultureInfo.CurrentCulture),
            t.GetProperty("token_type").GetString()!, t.GetProperty("scope").GetString()!, t.GetProperty("refresh_token").GetString()!));
        // The progress message is up as soon as the data is handed over, before the server has
        // answered.
        Assert.Equal(ZindleStrings.webLoginInProgress, App.Alert);
        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
        Assert.Equal(Workspace.Demo, App.Game.currentAccountURL);
        Assert.Equal("demo", App.Game.lastLoggedInUsername);
        Assert.DoesNotContain(App.Lines, l => l.Contains("Subscribed to topic", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_the_workspace_does_not_know_shows_the_web_relogin_note()
    {
        App.Frame();
        // The refresh token is unknown as well, so the app cannot recover by renewing the access
        // token.
        Bridge.SetToken(Data(Workspace.Demo, "forged", DateTime.Now.AddHours(1).ToString(CultureInfo.CurrentCulture), "Bearer", "api", "forged-refresh"));
        App.Until(() => App.Shown("webReloginObj"), what: "the web relogin note");
        App.Settle();
        Assert.Equal(ZindleStrings.webLoginFail, App.Alert);
        Assert.Equal("Login", App.Host.Active.Name);
    }

    [Fact]
    public void Login_data_waiting_from_standard_input_is_handed_over_when_the_screen_starts()
    {
        // The field is static, so it outlives the restart. Three pieces are enough, because the
        // parser's log line already proves the hand-over.
        WebBuildInterface.PendingLoginData = Data("a", "b", "c");
        App.Restart();
        App.Frame(2);
        // Taken once and cleared, so the next start of the screen does not process the same data
        // again.
        Assert.Null(WebBuildInterface.PendingLoginData);
        Assert.Contains("Web Login Data cannot be parsed for login.", App.Lines);
    }
}
