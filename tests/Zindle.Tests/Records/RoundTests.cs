/*
 * Checks what a round derives from its questions and its published date: whether it counts as
 * completed, the date as a DateTime, and whether it falls in a given month. Played questions are
 * represented by last scores that carry a date.
 */
using Zindle.Records;

namespace Zindle.Tests.Records;

public class RoundTests
{
    /// <summary>
    /// These cases fit a threshold of three played questions, or the full number when there are
    /// fewer: 3 of 7 is enough, 2 of 3 is not, and a round with no questions is complete.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 2, false)]
    [InlineData(4, 3, true)]
    [InlineData(7, 3, true)]
    public void CompletionCountsPlayedQuestions(int questions, int played, bool completed)
    {
        var round = new Round
        {
            questions = Enumerable.Range(0, questions)
                .Select(i => new Question { lastScore = new Score { date = i < played ? "2024-03-01T10:00:00+00:00" : null } })
                .ToList(),
        };
        Assert.Equal(completed, round.hasBeenCompleted);
    }

    [Fact]
    public void RoundWithoutQuestionListIsCompleted()
    {
        Assert.True(new Round().hasBeenCompleted);
    }

    [Fact]
    public void PublishedDateReadsTheServerFormAndDefaultsToTheSmallestDate()
    {
        // DateTime equality compares the clock value and ignores the kind, so this shows that the
        // time is not shifted into the local zone.
        Assert.Equal(new DateTime(2024, 3, 5, 14, 7, 9), new Round { publishedDate = "2024-03-05T14:07:09.000Z" }.publishedDateTime);
        Assert.Equal(DateTime.MinValue, new Round().publishedDateTime);
    }

    [Theory]
    [InlineData("2024-03-01T00:00:00.000Z", 2024, 3, 31, true)]
    [InlineData("2024-03-31T23:59:59.000Z", 2024, 3, 1, true)]
    [InlineData("2024-02-29T12:00:00.000Z", 2024, 3, 1, false)]
    [InlineData("2023-03-15T12:00:00.000Z", 2024, 3, 15, false)]
    [InlineData(null, 2024, 3, 15, false)]
    public void PublishedThisMonthComparesMonthAndYear(string? published, int year, int month, int day, bool expected)
    {
        Assert.Equal(expected, new Round { publishedDate = published }.WasPublishedInMonthOf(new DateTime(year, month, day)));
    }
}
