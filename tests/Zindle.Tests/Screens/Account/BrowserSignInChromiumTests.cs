using Microsoft.Playwright;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Account;

/// <summary>The browser sign-in in a real Chromium: the game opens it, the member signs in on the workspace's page once.</summary>
[Collection(AccountCollection.Name)]
public sealed class BrowserSignInChromiumTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    [SkippableFact]
    public void The_first_password_on_the_workspace_page_signs_the_game_in()
    {
        string chromium = Chromium.Require();
        ChooseDemo();
        App.Tap("oAuthEnterButton");
        var opened = Assert.Single(App.Browser.Opened);

        var browserSide = Task.Run(async () =>
        {
            using var playwright = await Playwright.CreateAsync();
            await using var browser = await Chromium.LaunchAsync(playwright, chromium);
            // The workspace's certificate is its own; the game pins it, the browser is told to accept it.
            var context = await browser.NewContextAsync(new BrowserNewContextOptions { IgnoreHTTPSErrors = true });
            var page = await context.NewPageAsync();
            await page.GotoAsync(opened.AbsoluteUri);
            await page.WaitForSelectorAsync("input[name=username]");
            await page.FillAsync("input[name=username]", "demo");
            await page.FillAsync("input[name=password]", "demo1234");
            await page.ClickAsync("button[type=submit]");
            await page.WaitForURLAsync(new System.Text.RegularExpressions.Regex("^http://127\\.0\\.0\\.1:[0-9]+/callback\\?"),
                new PageWaitForURLOptions { Timeout = 30000 });
            return await page.InnerTextAsync("body");
        });

        App.Until(() => browserSide.IsCompleted, 60, "the browser to finish");
        Assert.Contains("You are signed in", browserSide.GetAwaiter().GetResult());
        App.Until(() => App.Host.Active.Name == "Profile", what: "the profile");
        Assert.Equal("demo", App.Game.currentUser?.username);
    }
}
