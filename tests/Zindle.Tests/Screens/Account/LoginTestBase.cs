using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>One fresh game per test against the shared test workspace.</summary>
public abstract class LoginTestBase : IDisposable
{
    internal readonly AccountWorkspace Workspace;
    internal readonly LoginHarness App;

    protected LoginTestBase(AccountWorkspace workspace, bool withProfile = true, bool wholeGame = false)
    {
        Workspace = workspace;
        App = new LoginHarness(workspace, withProfile, wholeGame);
    }

    public void Dispose() => App.Dispose();

    /// <summary>Chooses the demo workspace through the account panel and waits for the answer.</summary>
    internal void ChooseDemo()
    {
        App.Type("accountURLInput", "demo");
        App.Tap("accountURLConfirmButton");
        App.Settle();
        Assert.Equal(Workspace.Demo, App.Game.currentAccountURL);
    }

    internal void SignIn(string user = "demo", string password = "demo1234")
    {
        App.Type("username", user);
        App.Type("password", password);
        App.Tap("enterButton");
        App.Settle();
    }

    internal LoginSceneController Login => App.Login;
}
