namespace Zindle.Records;

/// <summary>Server HTML to show, such as the privacy policy.</summary>
public class ContentHTML
{
    public string? content;

    public ContentHTML() { }

    public ContentHTML(string content) => this.content = content;
}
