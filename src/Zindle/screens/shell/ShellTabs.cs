using Zindle.Platform.Graphics;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>Which tab a scene belongs to, and the marking of the current tab on a set of tab buttons.</summary>
public static class ShellTabs
{
    /// <summary>Label colour of the current tab.</summary>
    public static readonly Color SelectedColour = new(255, 0, 0, 255);

    /// <summary>Label colour of the other tabs.</summary>
    public static readonly Color UnselectedColour = new(255, 255, 255, 255);

    public static ShellTab TabFor(string? sceneName) => sceneName switch
    {
        SceneNames.Profile => ShellTab.Profile,
        SceneNames.QuestionsForTablet or SceneNames.QuestionsForPhone => ShellTab.Questions,
        SceneNames.Leaderboard => ShellTab.Leaderboard,
        _ => ShellTab.None,
    };

    /// <summary>The current tab's button stops responding and its label turns red; a scene outside the tabs marks nothing.</summary>
    public static void MarkCurrent(ShellTab tab, Button? profile, Button? questions, Button? leaderboard)
    {
        if (tab == ShellTab.None) return;
        Mark(profile, tab == ShellTab.Profile);
        Mark(questions, tab == ShellTab.Questions);
        Mark(leaderboard, tab == ShellTab.Leaderboard);
    }

    /// <summary>Only the label colours: the chosen tab red, the other two white.</summary>
    public static void ColourLabels(ShellTab tab, Button? profile, Button? questions, Button? leaderboard)
    {
        SetLabel(profile, tab == ShellTab.Profile);
        SetLabel(questions, tab == ShellTab.Questions);
        SetLabel(leaderboard, tab == ShellTab.Leaderboard);
    }

    public static Label? LabelOf(Button? button) => button?.Node.GetComponentInChildren<Label>(includeInactive: true);

    private static void Mark(Button? button, bool selected)
    {
        if (button == null) return;
        if (selected) button.Interactable = false;
        SetLabel(button, selected);
    }

    private static void SetLabel(Button? button, bool selected)
    {
        if (LabelOf(button) is { } label) label.Color = selected ? SelectedColour : UnselectedColour;
    }
}
