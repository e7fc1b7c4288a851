namespace Zindle.Screens.Shell;

/// <summary>The three main screens that share the tab bar and menu.</summary>
public enum ShellTab
{
    None,
    Profile,
    Questions,
    Leaderboard,
}
