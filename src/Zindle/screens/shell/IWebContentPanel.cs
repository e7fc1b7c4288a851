namespace Zindle.Screens.Shell;

/// <summary>The panel that shows server HTML under a title (the privacy policy from the menu).</summary>
public interface IWebContentPanel
{
    void LaunchView(string title, string content);

    bool IsShown { get; }

    void Hide();
}
