using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The latest round's date, the right answer of its first question and a wrong answer of its
/// second: both open multiple-choice questions for the demo member, and untouched by the player.
/// The demo seed follows the date, so window tours take these from a test workspace on the test
/// day, the day the tours' own runs are given too.
/// </summary>
internal sealed record DemoQuestions(DateTime Published, string Right, string Wrong, string FirstQuestionId)
{
    /// <summary>Read through a fresh seed of <paramref name="workspace"/> (it is reset).</summary>
    public static DemoQuestions Latest(WorkspaceFixture workspace)
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().MaxBy(r => r.publishedDateTime)
            ?? throw new InvalidOperationException("The demo seed has no round.");
        var questions = round.questions ?? [];
        if (questions.Count < 2 || questions.Take(2).Any(q => q.zindleQuestionType != ZindleQuestionType.Standard || !q.formatIsValid || q.hasLastScore))
            throw new InvalidOperationException("The latest demo round does not open with two unplayed multiple-choice questions.");
        string wrong = questions[1].answers!.First(a => !a.correct).body!;
        return new DemoQuestions(round.publishedDateTime, questions[0].GetCorrectAnswersString(), wrong, questions[0].id!);
    }

    /// <summary>
    /// A tour with DateMarkerTODAY, RIGHT_ANSWER and WRONG_ANSWER filled in; opened from the home
    /// screen the calendar shows this month, so a round of last month is one tap back, where a line
    /// says "# latest-round-month".
    /// </summary>
    public string FillIn(string script)
    {
        bool lastMonth = Published.Month != TestDay.Date.Month;
        return script
            .Replace("# latest-round-month", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", StringComparison.Ordinal)
            .Replace("DateMarkerTODAY", "DateMarker" + Published.Day, StringComparison.Ordinal)
            .Replace("RIGHT_ANSWER", Escaped(Right), StringComparison.Ordinal)
            .Replace("WRONG_ANSWER", Escaped(Wrong), StringComparison.Ordinal);
    }

    private static string Escaped(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
