/*
 * One answer option; Question counts and lists those flagged correct.
 */
namespace Zindle.Records;

public class Answer
{
    public string? body;
    public bool correct;

    public Answer() { }

    public Answer(string body, bool correct)
    {
        this.body = body;
        this.correct = correct;
    }
}
