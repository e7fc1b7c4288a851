namespace Zindle.Records;

/// <summary>What the attempt-only post may have won.</summary>
public class InstantPrizeWin
{
    public string? instantPrize;
    public int rewardValue;

    public InstantPrizeWin() { }

    public InstantPrizeWin(string name, int rewardValue)
    {
        instantPrize = name;
        this.rewardValue = rewardValue;
    }

    /// <summary>No prize name and no reward: nothing was won. An empty name counts as none.</summary>
    public bool isNoWin => string.IsNullOrEmpty(instantPrize) && rewardValue == 0;
}
