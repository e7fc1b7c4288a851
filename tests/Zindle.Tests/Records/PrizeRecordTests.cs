/*
 * Checks two values computed from prize records: the stock left in a pot and whether a draw won
 * nothing.
 */
using Zindle.Records;

namespace Zindle.Tests.Records;

public class PrizeRecordTests
{
    [Fact]
    public void RemainingSumsAvailablePrizes()
    {
        // A null list counts as zero, the same as an empty one.
        Assert.Equal(0, new InstantPrizePot().remaining);
        Assert.Equal(0, new InstantPrizePot { instantPrizes = [] }.remaining);
        var pot = new InstantPrizePot
        {
            instantPrizes = [new InstantPrize { available = 3 }, new InstantPrize { available = 0 }, new InstantPrize { available = 4 }],
        };
        // 3 + 0 + 4 = 7.
        Assert.Equal(7, pot.remaining);
    }

    [Theory]
    [InlineData(null, 0, true)]
    [InlineData("", 0, true)]
    [InlineData(null, 5, false)]
    [InlineData("Mug", 0, false)]
    public void PrizeWithoutNameOrRewardIsNoWin(string? name, int reward, bool noWin)
    {
        // Either a name or a reward makes a win, so both must be missing; an empty name counts as
        // missing.
        Assert.Equal(noWin, new InstantPrizeWin { instantPrize = name, rewardValue = reward }.isNoWin);
    }
}
