namespace Zindle.Server;

/// <summary>The area of a leaderboard request.</summary>
public enum AreaFilter
{
    MyStore = 0,
    MyRegion = 1,
    SelectedRegion = 2,
    Estate = 3,
}
