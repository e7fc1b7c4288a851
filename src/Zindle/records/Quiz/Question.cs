namespace Zindle.Records;

public class Question
{
    public const int AnswersPerQuestion = 3;
    public const int WhackAMoleAnswers = 6;
    public const int WhackAMoleCorrectAnswers = 3;

    public string? id;
    public string? body;
    public string? type;
    public string? zindleDisplayType = "standard";
    public List<Answer>? answers;
    public Feedback? feedback;
    public Score? lastScore;

    /// <summary>Exact, case-sensitive: "Catapult" is played as the standard game.</summary>
    public ZindleQuestionType zindleQuestionType => zindleDisplayType switch
    {
        "catapult" => ZindleQuestionType.Catapult,
        "shootout" => ZindleQuestionType.Shootout,
        "whackamole" => ZindleQuestionType.WhackAMole,
        "the-claw" => ZindleQuestionType.TheClaw,
        "penny-pusher" => ZindleQuestionType.PennyPusher,
        _ => ZindleQuestionType.Standard,
    };

    public bool formatIsValid => IsValidFormatForQuestionType();

    /// <summary>Whether the question's game can be played with these answers.</summary>
    public bool IsValidFormatForQuestionType()
    {
        if (answers == null) return false;
        if (zindleQuestionType != ZindleQuestionType.WhackAMole) return answers.Count == AnswersPerQuestion;
        return answers.Count == WhackAMoleAnswers
            && answers.Count(a => a != null && a.correct) == WhackAMoleCorrectAnswers;
    }

    /// <summary>
    /// A score without a date has never been played. An empty date counts as none, because an
    /// absent date goes out on the wire as "" and may come back that way.
    /// </summary>
    public bool hasLastScore => !string.IsNullOrEmpty(lastScore?.date);

    public List<string> GetCorrectAnswers() =>
        answers == null
            ? new List<string>()
            : answers.Where(a => a != null && a.correct).Select(a => a.body ?? "").ToList();

    public string GetCorrectAnswersString() => string.Join(", ", GetCorrectAnswers());
}
