using Zindle.Workspace.Seed;

namespace Zindle.Workspace.Tests.Seed;

/// <summary>The shootout's questions are checked the way a game checks its content: each fits the goal areas' boards.</summary>
public sealed class ShootoutBankTests
{
    /// <summary>What a goal area's board holds on two lines at a readable size.</summary>
    private const int LongestAnswer = 24;

    [Fact]
    public void Every_shootout_question_has_three_short_distinct_answers_one_of_them_right()
    {
        var bank = DemoGames.BankOf("shootout");
        Assert.NotEmpty(bank);
        Assert.All(bank, q =>
        {
            Assert.Equal(3, q.Answers.Length);
            Assert.Single(q.Answers, a => a.Correct);
            Assert.Equal(3, q.Answers.Select(a => a.Text).Distinct(StringComparer.OrdinalIgnoreCase).Count());
            Assert.All(q.Answers, a => Assert.InRange(a.Text.Length, 1, LongestAnswer));
        });
        // The right answer is not always in the same place, so the seed's own order gives nothing away.
        Assert.Equal(3, bank.Select(q => Array.FindIndex(q.Answers, a => a.Correct)).Distinct().Count());
    }
}
