/*
 * Checks how a scored answer is put together for the server. One test pins the rounding of seconds
 * to milliseconds; the other passes a question, a round and a result to the constructor and
 * compares the fields it fills.
 */
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Tests.Records;

public class ResponseTests
{
    /// <summary>
    /// Halves go up: 0.0005 s is 0.5 ms and gives 1, where rounding half to even would give 0.
    /// Likewise 1234.5 ms gives 1235.
    /// </summary>
    [Theory]
    [InlineData(12.3456, 12346)]
    [InlineData(2.0, 2000)]
    [InlineData(30.0, 30000)]
    [InlineData(0.0005, 1)]
    [InlineData(0.0004, 0)]
    [InlineData(1.2345, 1235)]
    public void TimeSpentIsRoundedToWholeMilliseconds(double seconds, int milliseconds)
    {
        Assert.Equal(milliseconds, UserResponseWithScore.MillisecondsOf(seconds));
    }

    [Fact]
    public void ScoredResponseIsFilledFromQuestionRoundAndResult()
    {
        var round = new Round { id = "r", publishedDate = "2024-03-01T00:00:00.000Z", categoryId = "cat", tagIDs = ["t"] };
        var question = new Question { id = "q", body = "Why?", zindleDisplayType = "shootout" };
        var now = new DateTime(2024, 3, 5, 14, 7, 9);

        var response = new UserResponseWithScore(question, round, 100, 250, [""], 30f, now);

        Assert.Equal(("r", "2024-03-01T00:00:00.000Z", "q", "Why?", "shootout", "cat"),
            (response.roundId, response.roundPublishedDate, response.questionId, response.questionText, response.questionType, response.categoryId));
        // The round has only a category id, so the other category texts must be empty, not null.
        Assert.Equal(("", "", ""), (response.categoryName, response.subcategoryId, response.subcategoryName));
        Assert.Equal(["t"], response.tagIds!);
        // The tags must be a list of their own, so a later change to the round's list does not
        // reach the response.
        Assert.NotSame(round.tagIDs, response.tagIds);
        Assert.Equal((100, 250, JsonHelper.dateToJson(now)), (response.score!.achieved, response.score.maximum, response.score.date));
        Assert.Equal([""], response.answers!);
        Assert.Equal(30000, response.timeSpent);
    }
}
