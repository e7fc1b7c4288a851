/*
 * Converts scores, answers, feedback, questions and responses to class records and back. Each
 * ToNrbf overload builds a record and calls the others for nested objects; each reading method
 * checks the class name, creates a new instance and fills it. The member names are the only link
 * between the two directions, so they must be changed in pairs. ListOf and Expect also serve the
 * maps of the files that hold such records.
 */
using Zindle.Records;

namespace Zindle.Core.Nrbf;

/// <summary>
/// The quiz records as class records: each under its class name with its fields as members, a
/// derived class's own fields first and then the inherited ones, lists of text as string arrays.
/// </summary>
public static class QuizRecordMap
{
    /// <summary>
    /// These names are stored in the files and compared on reading, so changing one makes records
    /// stored under the old name fail the check.
    /// </summary>
    public const string ScoreClass = "Score";
    public const string AnswerClass = "Answer";
    public const string FeedbackClass = "Feedback";
    public const string QuestionClass = "Question";
    public const string UserResponseClass = "UserResponse";
    public const string UserResponseWithScoreClass = "UserResponseWithScore";
    public const string UserResponseNoScoreClass = "UserResponseNoScore";

    public static NrbfObject ToNrbf(Score score) =>
        new NrbfObject(ScoreClass)
            .Add("achieved", score.achieved)
            .Add("maximum", score.maximum)
            .Add("date", score.date);

    public static Score ToScore(NrbfObject o)
    {
        Expect(o, ScoreClass);
        // The fields of a new Score serve as the fallbacks, so a member the record lacks keeps the
        // initial value the class gives it. The other reading methods do the same.
        var score = new Score();
        score.achieved = o.GetInt32("achieved", score.achieved);
        score.maximum = o.GetInt32("maximum", score.maximum);
        score.date = o.GetString("date", score.date);
        return score;
    }

    public static NrbfObject ToNrbf(Answer answer) =>
        new NrbfObject(AnswerClass)
            .Add("body", answer.body)
            .Add("correct", answer.correct);

    public static Answer ToAnswer(NrbfObject o)
    {
        Expect(o, AnswerClass);
        var answer = new Answer();
        answer.body = o.GetString("body", answer.body);
        answer.correct = o.GetBoolean("correct", answer.correct);
        return answer;
    }

    public static NrbfObject ToNrbf(Feedback feedback) => new NrbfObject(FeedbackClass).Add("body", feedback.body);

    public static Feedback ToFeedback(NrbfObject o)
    {
        Expect(o, FeedbackClass);
        var feedback = new Feedback();
        feedback.body = o.GetString("body", feedback.body);
        return feedback;
    }

    /// <summary>
    /// The class names are passed along because a null object or an empty list cannot tell its own
    /// class. Null answers stay as null slots here, but ToQuestion leaves them out on the way back.
    /// </summary>
    public static NrbfObject ToNrbf(Question q) =>
        new NrbfObject(QuestionClass)
            .Add("id", q.id)
            .Add("body", q.body)
            .Add("type", q.type)
            .Add("zindleDisplayType", q.zindleDisplayType)
            .AddObjects("answers", AnswerClass, q.answers?.Select(a => a is null ? null : ToNrbf(a)))
            .AddObject("feedback", FeedbackClass, q.feedback is null ? null : ToNrbf(q.feedback))
            .AddObject("lastScore", ScoreClass, q.lastScore is null ? null : ToNrbf(q.lastScore));

    public static Question ToQuestion(NrbfObject o)
    {
        Expect(o, QuestionClass);
        var q = new Question();
        q.id = o.GetString("id", q.id);
        q.body = o.GetString("body", q.body);
        q.type = o.GetString("type", q.type);
        q.zindleDisplayType = o.GetString("zindleDisplayType", q.zindleDisplayType);
        // These three members take no fallback: a null list or object gives null, whatever a new
        // Question starts with.
        q.answers = ListOf(o.GetObjects("answers"), ToAnswer);
        q.feedback = o.GetObject("feedback") is { } f ? ToFeedback(f) : null;
        q.lastScore = o.GetObject("lastScore") is { } s ? ToScore(s) : null;
        return q;
    }

    /// <summary>A <see cref="UserResponseWithScore"/> with its score, answers and time; any other response with the base fields only.</summary>
    public static NrbfObject ToNrbf(UserResponse r)
    {
        NrbfObject o;
        // Decided by the runtime type and not by the declared one, so callers can pass both kinds
        // as UserResponse.
        if (r is UserResponseWithScore withScore)
        {
            o = new NrbfObject(UserResponseWithScoreClass)
                .AddObject("score", ScoreClass, withScore.score is null ? null : ToNrbf(withScore.score))
                .AddStrings("answers", withScore.answers)
                .Add("timeSpent", withScore.timeSpent);
        }
        else
        {
            o = new NrbfObject(UserResponseClass);
        }
        // The shared members are added last in both cases, which keeps the derived class's own
        // ones in front.
        return o
            .Add("roundId", r.roundId)
            .Add("roundPublishedDate", r.roundPublishedDate)
            .Add("questionId", r.questionId)
            .Add("questionText", r.questionText)
            .Add("questionType", r.questionType)
            .Add("categoryId", r.categoryId)
            .Add("categoryName", r.categoryName)
            .Add("subcategoryId", r.subcategoryId)
            .Add("subcategoryName", r.subcategoryName)
            .AddStrings("tagIds", r.tagIds);
    }

    /// <summary>
    /// A stored response. A response without score (its score holds only a date) keeps the shared
    /// fields; there is no record of its own for it.
    /// </summary>
    public static UserResponse ToUserResponse(NrbfObject o)
    {
        UserResponse r;
        if (o.Is(UserResponseWithScoreClass))
        {
            var withScore = new UserResponseWithScore();
            withScore.score = o.GetObject("score") is { } s ? ToScore(s) : null;
            withScore.answers = TextsOf(o.GetStrings("answers"));
            withScore.timeSpent = o.GetInt32("timeSpent", withScore.timeSpent);
            r = withScore;
        }
        else if (o.Is(UserResponseClass) || o.Is(UserResponseNoScoreClass))
        {
            // UserResponseNoScore is a name that is only read: such a record becomes a plain
            // UserResponse, and ToNrbf would store that one under UserResponseClass.
            r = new UserResponse();
        }
        else
        {
            // Thrown here and not through Expect, because three class names are valid for a
            // response.
            throw new NrbfFormatException($"A {o.ClassName} record is not a response.");
        }
        r.roundId = o.GetString("roundId", r.roundId);
        r.roundPublishedDate = o.GetString("roundPublishedDate", r.roundPublishedDate);
        r.questionId = o.GetString("questionId", r.questionId);
        r.questionText = o.GetString("questionText", r.questionText);
        r.questionType = o.GetString("questionType", r.questionType);
        r.categoryId = o.GetString("categoryId", r.categoryId);
        r.categoryName = o.GetString("categoryName", r.categoryName);
        r.subcategoryId = o.GetString("subcategoryId", r.subcategoryId);
        r.subcategoryName = o.GetString("subcategoryName", r.subcategoryName);
        r.tagIds = TextsOf(o.GetStrings("tagIds"));
        return r;
    }

    /// <summary>The entries of a stored list or array, null slots left out.</summary>
    public static List<T>? ListOf<T>(IReadOnlyList<NrbfObject?>? items, Func<NrbfObject, T> map)
    {
        // Null stays null and an empty list stays empty, so the two remain distinct. For the items
        // A, null, B the map function runs twice and the result has two entries, so B moves from
        // index 2 to index 1.
        if (items is null) return null;
        var list = new List<T>(items.Count);
        foreach (var item in items)
            if (item is not null) list.Add(map(item));
        return list;
    }

    // Null texts inside a list survive as null entries: they were written that way.
    private static List<string>? TextsOf(IReadOnlyList<string?>? texts) => texts is null ? null : new List<string>(texts!);

    /// <summary>
    /// Called before any member is read. Without it a record of the wrong class would pass
    /// unnoticed, since fallbacks stand in for members that are missing.
    /// </summary>
    internal static void Expect(NrbfObject o, string className)
    {
        if (!o.Is(className)) throw new NrbfFormatException($"Expected a {className} record, found {o.ClassName}.");
    }
}
