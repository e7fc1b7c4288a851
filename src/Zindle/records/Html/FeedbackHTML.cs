namespace Zindle.Records;

/// <summary>Hands a question's feedback HTML to the web view.</summary>
public class FeedbackHTML
{
    public string? feedback;

    public FeedbackHTML() { }

    public FeedbackHTML(string feedback) => this.feedback = feedback;
}
