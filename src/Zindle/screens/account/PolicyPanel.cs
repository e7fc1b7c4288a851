using AngleSharp.Html.Parser;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>
/// Shows a page of server HTML as readable text in a panel with a close button: the sign-up
/// screen's privacy policy. Scripts and styles are never run; only the text is kept.
/// </summary>
public sealed class PolicyPanel : Component
{
    public Node? panel;
    public Label? titleText;
    public Label? bodyText;
    public Button? closeButton;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void Start()
    {
        if (closeButton != null) closeButton.OnClick += Close;
        EventSystem.For(Scene).PushEscapeHandler(this, Close);
    }

    public void LaunchView(string title, string html)
    {
        if (titleText != null) titleText.Text = title;
        if (bodyText != null) bodyText.Text = TextOf(html);
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>The visible text of an HTML page, one paragraph a line.</summary>
    public static string TextOf(string html)
    {
        var document = new HtmlParser().ParseDocument(html);
        foreach (var hidden in document.QuerySelectorAll("script, style, head")) hidden.Remove();
        var blocks = document.Body?.QuerySelectorAll("h1, h2, h3, h4, p, li").ToList() ?? [];
        var lines = blocks.Select(b => (b.LocalName == "li" ? "• " : "") + string.Join(' ', b.TextContent.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)))
            .Where(l => l.Length > 0).ToList();
        if (lines.Count == 0) lines.Add(string.Join(' ', (document.Body?.TextContent ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        return string.Join("\n\n", lines);
    }
}
