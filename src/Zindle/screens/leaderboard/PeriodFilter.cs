namespace Zindle.Screens.Leaderboard;

/// <summary>The period of a leaderboard.</summary>
public enum PeriodFilter
{
    ThisMonth = 0,
    LastMonth = 1,
    ThisYear = 2,
    AllTime = 3,
}
