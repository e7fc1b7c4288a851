using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>The tab bar: marks the tab of the screen it sits on.</summary>
public sealed class NavigationBarHandler : Component
{
    public Button? profileButton;
    public Button? questionsButton;
    public Button? leaderboardButton;

    protected override void Start() =>
        ShellTabs.MarkCurrent(ShellTabs.TabFor(Host.Active.Name), profileButton, questionsButton, leaderboardButton);
}
