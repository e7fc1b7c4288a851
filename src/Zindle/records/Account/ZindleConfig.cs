namespace Zindle.Records;

/// <summary>This app's settings within the workspace configuration.</summary>
public class ZindleConfig
{
    public bool fullLeaderboard = true;
}
