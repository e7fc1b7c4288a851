namespace Zindle.Records;

/// <summary>The member's own leaderboard row.</summary>
public class UserLeaderboardEntry : LeaderboardEntry
{
    public int position;
}
