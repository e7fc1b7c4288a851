/*
 * Opens and closes the prize vault and follows two things separately: the panel in the scene and
 * the web view laid over it. OpenBoard prepares a leaderboard whose vault page has finished its
 * hidden first load, and OpenAndWait then taps the button and waits until the wanted text can be
 * seen. Requests to PrizePath are counted to tell a fresh fetch from a page shown again. Closing
 * is checked by button, by Escape and by direct calls, with a short pause before the result is
 * read.
 */
using Zindle.Platform.Input;
using Zindle.Platform.Web;
using Zindle.Screens.Leaderboard;
using Zindle.Tests.Server.Support;
using static Zindle.Tests.Screens.Leaderboard.LeaderboardHarness;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>The prize vault over the leaderboard and the profile: fetched on every show, shown only while the panel is up.</summary>
[Collection(ServerCollection.Name)]
public sealed class PrizeVaultTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// The percent sign tests the escaping on the way into the page, and the script leaves a mark
    /// on window if it is ever run.
    /// </summary>
    private const string Html = "<h1>Vault</h1><p>Win 100% more.</p><script>window.ran = 1;</script>" +
        "<p><a href=\"https://prizes.example/terms\">Terms</a></p>";

    /// <summary>
    /// Looked up anew on each call, because the view can go away; the waits match with a pattern
    /// that is simply false for null.
    /// </summary>
    private static WebView View(PrizeVaultViewHandler vault) => vault.Node.GetComponentInChildren<WebView>()!;

    /// <summary>The screen open on a small ranking, its vault's page loaded once and hidden.</summary>
    private LeaderboardHarness OpenBoard()
    {
        var h = new LeaderboardHarness(workspace);
        h.Answer(BoardPath, Ranking(5));
        h.Open();
        // Without this wait a test could tap the button while the hidden first load is still under
        // way.
        h.Inner.RunUntil(() => View(h.Vault) is { IsLoading: false });
        return h;
    }

    private static void OpenAndWait(LeaderboardHarness h, string text)
    {
        h.Tap("prizeVaultButton");
        // Visibility alone would also accept a page with older content, so the text of the
        // expected prizes has to be there too.
        h.Inner.RunUntil(() => View(h.Vault) is { IsVisible: true } v && v.PageText.Contains(text), 30);
    }

    [Fact]
    public void Each_show_fetches_the_prizes_again_and_renders_them_in_the_panel_without_running_their_script()
    {
        using var h = OpenBoard();
        // The page was loaded once, hidden, when the panel started.
        Assert.False(View(h.Vault).IsVisible);
        // Loading the hidden page does not ask for prizes; only a show does.
        Assert.Equal(0, h.Count(PrizePath));

        h.Answer(PrizePath, "{\"content\":" + System.Text.Json.JsonSerializer.Serialize(Html) + "}");
        OpenAndWait(h, "Win 100% more.");
        Assert.Equal(1, h.Count(PrizePath));
        Assert.True(h.Find("Panel").ActiveInHierarchy);
        Assert.Contains("corvane.render('prizes', {\"feedback\":", h.Vault.lastRenderScript);
        // The percent sign travels as an entity in the script, and the page turns it back, which
        // is why the wait above could find "100%".
        Assert.Contains("100&#37; more", h.Vault.lastRenderScript);
        Assert.Equal(h.Vault.webContentPanel!.ScreenRect, View(h.Vault).Frame);
        // The answer comes through a callback, so the loop runs until it is set; "none" stands in
        // for a null result, which would otherwise keep the wait going. Had the script run, the
        // type would be "number".
        string? ran = null;
        View(h.Vault).EvaluateJavaScript("typeof window.ran", r => ran = r ?? "none");
        h.Inner.RunUntil(() => ran != null);
        Assert.Equal("undefined", ran);

        h.Tap("closeButton");
        h.Pass(0.4f);
        Assert.False(View(h.Vault).IsVisible);
        Assert.False(h.Find("Panel").ActiveInHierarchy);

        // The seeded vault the second time.
        OpenAndWait(h, "The prize vault");
        // The count rises to 2, so the second show did not reuse the first answer.
        Assert.Equal(2, h.Count(PrizePath));
        h.Key(Key.Escape);
        h.Pass(0.4f);
        Assert.False(h.Vault.isOpen);
        Assert.False(View(h.Vault).IsVisible);
    }

    [Fact]
    public void Dismissed_while_fetching_the_page_still_loads_but_is_not_shown()
    {
        using var h = OpenBoard();
        // Status 0 with a delay only slows the request: the seeded prizes still arrive, 1.2
        // seconds later.
        workspace.Fault("GET", PrizePath, 0, delayMs: 1200);

        h.Tap("prizeVaultButton");
        // Half a second is well inside the delay, so the dismissal below falls in the middle of
        // the fetch.
        h.Pass(0.5f);
        Assert.True(h.Vault.webviewVisible);
        h.Vault.Dismiss();
        h.Pass(0.4f);
        Assert.False(h.Vault.webviewVisible);

        // Rendered (the page holds the prizes), yet kept out of sight.
        h.Inner.RunUntil(() => View(h.Vault).PageText.Contains("The prize vault"), 30);
        // Leaves time for a late show to reveal the view, which the next checks would catch.
        h.Pass(0.3f);
        Assert.False(View(h.Vault).IsVisible);
        Assert.False(h.Find("Panel").ActiveInHierarchy);
        Assert.Equal(1, h.Count(PrizePath));
    }

    [Fact]
    public void Closing_twice_or_after_the_view_closed_itself_does_nothing_more()
    {
        using var h = OpenBoard();
        OpenAndWait(h, "The prize vault");

        h.Vault.Dismiss();
        h.Vault.Dismiss();
        // The event handler is called by hand to act as a close that arrives after the vault is
        // already closed.
        h.Vault.OnDismissEvent();
        h.Pass(0.4f);
        Assert.False(h.Vault.isOpen);

        // The next show still fetches and shows: a stray close left no trigger behind.
        OpenAndWait(h, "The prize vault");
        Assert.True(h.Find("Panel").ActiveInHierarchy);

        // Here the view goes first and the handler's reference becomes null, so the later closes
        // have to cope without a view.
        View(h.Vault).Close();
        Assert.Null(h.Vault.webView);
        h.Vault.Dismiss();
        h.Vault.OnDismissEvent();
        h.Pass(0.4f);
        Assert.False(h.Find("Panel").ActiveInHierarchy);
        Assert.Equal("Leaderboard", h.Host.Active.Name);
    }

    [Fact]
    public void An_unauthorised_vault_leads_to_relogin()
    {
        using var h = OpenBoard();
        workspace.Fault("GET", PrizePath, 401, "{\"error\":\"invalid_token\"}");
        h.Tap("prizeVaultButton");
        h.Inner.RunUntil(() => h.Host.Active.Name == "ReLogin");
    }

    [Fact]
    public void A_failed_vault_stays_empty_and_says_nothing()
    {
        using var h = OpenBoard();
        h.Fail(PrizePath, 503);
        h.Tap("prizeVaultButton");
        h.Pass(0.5f);
        h.Inner.Settle();

        // The panel stays open with its view hidden; the failure neither closes it nor leaves the
        // busy indicator on.
        Assert.True(h.Vault.isOpen);
        Assert.False(View(h.Vault).IsVisible);
        Assert.False(h.Host.Services.Get<Zindle.Platform.Device.BusyIndicator>().IsShowing);
    }

    [Fact]
    public void The_profiles_prize_card_opens_the_vault()
    {
        using var h = new LeaderboardHarness(workspace);
        h.Inner.OpenProfile();
        // This test opens the profile, so the vault is taken from the active scene.
        var vault = h.Host.Active.FindComponent<PrizeVaultViewHandler>()!;

        h.Tap("prizePot");
        h.Inner.RunUntil(() => View(vault) is { IsVisible: true } v && v.PageText.Contains("The prize vault"), 30);

        Assert.Equal("Profile", h.Host.Active.Name);
        Assert.Equal(1, h.Count(PrizePath));
        h.Key(Key.Escape);
        h.Pass(0.4f);
        Assert.False(vault.isOpen);
        // Escape must be used up by the vault and not open the menu as well.
        Assert.False(h.Inner.Menu.IsOpen);
    }
}
