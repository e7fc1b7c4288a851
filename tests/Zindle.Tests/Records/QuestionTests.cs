/*
 * Checks what a question derives from its fields: the game it is played as, whether its answers
 * suit that game, whether it has a last score, and its correct answers as a list and as text. The
 * game choice comes first, since the answer rule depends on it. The questions are built in memory,
 * so no server or screen is involved.
 */
using Zindle.Records;

namespace Zindle.Tests.Records;

public class QuestionTests
{
    [Theory]
    [InlineData("catapult", ZindleQuestionType.Catapult)]
    [InlineData("shootout", ZindleQuestionType.Shootout)]
    [InlineData("whackamole", ZindleQuestionType.WhackAMole)]
    [InlineData("the-claw", ZindleQuestionType.TheClaw)]
    [InlineData("penny-pusher", ZindleQuestionType.PennyPusher)]
    [InlineData("standard", ZindleQuestionType.Standard)]
    [InlineData("Catapult", ZindleQuestionType.Standard)]
    [InlineData("whack-a-mole", ZindleQuestionType.Standard)]
    [InlineData(" shootout", ZindleQuestionType.Standard)]
    [InlineData("", ZindleQuestionType.Standard)]
    [InlineData(null, ZindleQuestionType.Standard)]
    public void DisplayTypeChoosesTheGameExactly(string? displayType, ZindleQuestionType expected)
    {
        // Only the exact lower-case server texts select a game. Anything else, null included,
        // falls back to Standard and does not throw.
        Assert.Equal(expected, new Question { zindleDisplayType = displayType }.zindleQuestionType);
    }

    [Theory]
    [InlineData("whackamole", 6, 3, true)]
    [InlineData("whackamole", 6, 2, false)]
    [InlineData("whackamole", 6, 4, false)]
    [InlineData("whackamole", 3, 3, false)]
    [InlineData("catapult", 3, 0, true)]
    [InlineData("standard", 3, 3, true)]
    [InlineData("the-claw", 2, 1, false)]
    [InlineData("shootout", 4, 1, false)]
    [InlineData("penny-pusher", 6, 3, false)]
    public void FormatDependsOnTheGame(string displayType, int answers, int correct, bool valid)
    {
        var question = new Question
        {
            zindleDisplayType = displayType,
            answers = Enumerable.Range(0, answers).Select(i => new Answer("a" + i, i < correct)).ToList(),
        };
        Assert.Equal(valid, question.IsValidFormatForQuestionType());
        // The property must agree with the method in each case.
        Assert.Equal(valid, question.formatIsValid);
    }

    [Fact]
    public void QuestionWithoutAnswersIsNotPlayable()
    {
        // The answer list is null here, which must give false and not an exception.
        Assert.False(new Question().formatIsValid);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("2024-03-02T10:00:00+00:00", true)]
    public void LastScoreCountsOnlyWithADate(string? date, bool played)
    {
        // The score of 100 is the same in each case, so the date alone decides.
        Assert.Equal(played, new Question { lastScore = new Score { achieved = 100, date = date } }.hasLastScore);
        Assert.False(new Question { lastScore = null }.hasLastScore);
    }

    [Fact]
    public void CorrectAnswersKeepAnswerOrder()
    {
        var question = new Question
        {
            answers = [new Answer("Paris", true), new Answer("Rome", false), new Answer("Lyon", true)],
        };
        Assert.Equal(["Paris", "Lyon"], question.GetCorrectAnswers());
        Assert.Equal("Paris, Lyon", question.GetCorrectAnswersString());
        // No correct answer and no answer list both give an empty text, not null.
        Assert.Equal("", new Question { answers = [new Answer("x", false)] }.GetCorrectAnswersString());
        Assert.Equal("", new Question().GetCorrectAnswersString());
    }
}
