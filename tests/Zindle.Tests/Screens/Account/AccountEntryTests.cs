/*
 * Drives the login screen's workspace panel against the substitute server and checks the alert,
 * the stored workspace and the requests sent. A typed address is normalised and checked locally,
 * then either used as it stands or expanded with the configured suffixes, and the candidates are
 * asked in turn until one is good or the search ends. Most tests type, tap and settle, then read
 * the server's request log, so the counts depend on that log being fresh for the test.
 */
using Zindle.Platform.UI;
using Zindle.Core;

namespace Zindle.Tests.Screens.Account;

/// <summary>Choosing the workspace: normalising, candidates, the local refusals and the server's answers.</summary>
[Collection(AccountCollection.Name)]
public sealed class AccountEntryTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    /// <summary>
    /// Log entries have the form "METHOD path", so matching the end counts the requests whatever
    /// their method.
    /// </summary>
    private int ConfigRequests() => Workspace.Requests().Count(r => r.EndsWith("/api/corvane/configv2", StringComparison.Ordinal));

    [Fact]
    public void A_first_start_asks_for_the_workspace_and_sends_nothing()
    {
        Assert.True(App.Shown("setAccountObj"));
        Assert.False(App.Shown("usernameObj"));
        Assert.False(App.Shown("enterButton"));
        // The confirm button stays off while the field is empty; a single character and one frame
        // turn it on.
        Assert.False(App.Node("accountURLConfirmButton").GetComponent<Zindle.Platform.UI.Button>()!.Interactable);
        App.Type("accountURLInput", "d");
        App.Frame();
        Assert.True(App.Node("accountURLConfirmButton").GetComponent<Zindle.Platform.UI.Button>()!.Interactable);
        Assert.Empty(Workspace.Requests());
    }

    [Fact]
    public void A_bare_name_in_capitals_with_www_is_tried_with_the_suffixes_and_the_first_good_one_is_kept()
    {
        App.Type("accountURLInput", "WWW.Demo");
        App.Tap("accountURLConfirmButton");
        // Read before settling, while the check is still running: the button is off so that a
        // second check cannot be started.
        Assert.True(App.Busy);
        Assert.False(App.Node("accountURLConfirmButton").GetComponent<Zindle.Platform.UI.Button>()!.Interactable);
        App.Settle();
        Assert.Equal(Workspace.Demo, App.Game.currentAccountURL);
        Assert.Equal("demo_", App.Game.currentFirebaseTopicPrefix);
        Assert.False(App.Shown("setAccountObj"));
        Assert.True(App.Shown("usernameObj"));
        Assert.Equal(Workspace.Demo, App.Node("currentAccountText").GetComponent<Zindle.Platform.UI.Label>()!.Text);
        Assert.Null(App.Alert);
        // The first candidate was good, so the other two suffixes were not tried.
        Assert.Equal(1, ConfigRequests());
    }

    [Fact]
    public void A_candidate_without_a_topic_prefix_is_skipped_and_the_old_workspace_stays()
    {
        ChooseDemo();
        App.Tap("changeAccountButton");
        App.Type("accountURLInput", "noprefix");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        // Every candidate is asked; the two others are unknown to the server (503), so the address is not a valid workspace.
        Assert.Equal(ZindleStrings.setAccountFailNotValid, App.Alert);
        Assert.Equal(Workspace.Demo, App.Game.currentAccountURL);
        // One request comes from choosing the demo workspace, then one from each of the three
        // suffixes tried for "noprefix".
        Assert.Equal(1 + 3, ConfigRequests());
        Assert.True(App.Shown("setAccountObj"));
        Assert.True(App.Node("accountURLConfirmButton").GetComponent<Zindle.Platform.UI.Button>()!.Interactable);
    }

    [Fact]
    public void A_workspace_without_the_game_stops_the_search_with_access_denied()
    {
        App.Type("accountURLInput", "nozindle");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.Equal(ZindleStrings.zindleAccessDenied, App.Alert);
        // Unlike a missing topic prefix, which moves on to the next candidate, a refused game ends
        // the search: one request and not three.
        Assert.Equal(1, ConfigRequests());
        Assert.True(string.IsNullOrEmpty(App.Game.currentAccountURL));
    }

    [Fact]
    public void An_unknown_workspace_name_is_told_that_the_address_is_not_right()
    {
        App.Type("accountURLInput", "acme");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.Equal(ZindleStrings.setAccountFailNotValid, App.Alert);
        Assert.True(string.IsNullOrEmpty(App.Game.currentAccountURL));
        Assert.True(App.Shown("setAccountObj"));
        // Each candidate's certificate held, through the game's own client: all three reached the server.
        Assert.Equal(3, Workspace.Requests().Count(r => r == "POST /oauth/token"));
    }

    /// <summary>
    /// A status of 0 with drop set stands for a connection that breaks without an HTTP answer. Of
    /// the statuses, 503 and 539 read as a wrong address, while 500 is reported as a server error.
    /// </summary>
    [Theory]
    [InlineData(503, false, ZindleStrings.setAccountFailNotValid)]
    [InlineData(539, false, ZindleStrings.setAccountFailNotValid)]
    [InlineData(500, false, ZindleStrings.serverError)]
    [InlineData(0, true, ZindleStrings.loginNoConnection)]
    public void When_every_candidate_fails_the_last_failure_decides_the_alert(int status, bool drop, string alert)
    {
        // Three faults, one for the token request of each candidate; with fewer, a later candidate
        // could succeed.
        Workspace.Fault("/oauth/token", status, times: 3, drop: drop);
        App.Type("accountURLInput", "demo");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.Equal(alert, App.Alert);
        Assert.True(string.IsNullOrEmpty(App.Game.currentAccountURL));
        Assert.False(App.Busy);
        Assert.True(App.Node("accountURLConfirmButton").GetComponent<Zindle.Platform.UI.Button>()!.Interactable);
    }

    /// <summary>
    /// Each entry breaks the address rule in its own way: a host outside the allowed suffixes, an
    /// allowed name in the middle and not at the end, a path, too great a length, a space, a scheme
    /// and a query.
    /// </summary>
    public static TheoryData<string> RefusedLocally => new()
    {
        "evil.example.com",
        "demo.localhost.evil.com",
        "demo/../x",
        new string('a', 2000),
        "demo localhost",
        "https://demo.localhost",
        "demo?x=1",
    };

    [Theory]
    [MemberData(nameof(RefusedLocally))]
    public void A_wrong_address_is_refused_without_any_request(string typed)
    {
        App.Type("accountURLInput", typed);
        App.Tap("accountURLConfirmButton");
        // A few frames are enough, because the refusal does not wait for an answer from the
        // server.
        App.Frame(3);
        Assert.Equal(ZindleStrings.setAccountFailNotValid, App.Alert);
        Assert.False(App.Busy);
        Assert.Empty(Workspace.Requests());
    }

    /// <summary>
    /// This rule sees only the text, after normalising. A port is optional, but a colon must be
    /// followed by one: an empty port, six digits or a second colon are refused, as are control
    /// characters, a leading dot and an empty part between dots.
    /// </summary>
    [Theory]
    [InlineData("demo", true)]
    [InlineData("demo.localhost:5443", true)]
    [InlineData("demo\u0001x", false)]
    [InlineData("demo\tx", false)]
    [InlineData("demo.localhost:", false)]
    [InlineData("demo.localhost:123456", false)]
    [InlineData("a:1:2", false)]
    [InlineData(".demo", false)]
    [InlineData("demo..localhost", false)]
    public void Local_address_rule(string normalised, bool acceptable) =>
        Assert.Equal(acceptable, Zindle.Screens.Account.AccountInput.IsAcceptable(normalised));

    [Fact]
    public void A_dotted_allowed_host_is_the_only_candidate()
    {
        App.Type("accountURLInput", "www.compact.localhost:" + Workspace.Server.Port);
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.Equal("compact.localhost:" + Workspace.Server.Port, App.Game.currentAccountURL);
        Assert.False(App.Game.currentFullLeaderboardDisplay);
    }

    [Fact]
    public void Escape_closes_the_account_panel_only_once_a_workspace_is_chosen_and_never_while_one_is_checked()
    {
        // With no workspace chosen there is nothing to go back to, so Esc does nothing and no
        // cancel button is shown.
        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.True(App.Shown("setAccountObj"));
        Assert.False(App.Shown("accountURLCancelButton"));
        ChooseDemo();
        App.Tap("changeAccountButton");
        Assert.True(App.Shown("setAccountObj"));
        Assert.True(App.Shown("accountURLCancelButton"));

        // While a workspace is being checked, Esc leaves the panel alone.
        Workspace.Fault("/api/corvane/configv2", 503, times: 3, delayMs: 600);
        App.Type("accountURLInput", "acme");
        App.Tap("accountURLConfirmButton");
        Assert.True(App.Busy);
        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.True(App.Shown("setAccountObj"));
        App.Settle();
        Assert.NotNull(App.Alert);
        // The failed check leaves the earlier workspace in place, which is why Esc may close the
        // panel afterwards.
        Assert.Equal(Workspace.Demo, App.Game.currentAccountURL);

        App.Key(Zindle.Platform.Input.Key.Escape);
        Assert.False(App.Shown("setAccountObj"));
        Assert.True(App.Shown("enterButton"));
        // The focus goes back to the control that opened the panel.
        Assert.Equal("changeAccountButton", EventSystem.For(App.Host.Active).Focused?.Node.Name);
    }
}
