namespace Zindle.Records;

public class Feedback
{
    /// <summary>HTML of the feedback.</summary>
    public string? body;
}
