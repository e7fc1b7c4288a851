/*
 * Pairs the list of rows with the member's own row, which adds a position.
 */
namespace Zindle.Records;

public class LeaderboardData
{
    public int totalQuestions;

    /// <summary>In the server's order.</summary>
    public List<LeaderboardEntry>? leaderboard;

    public UserLeaderboardEntry? currentUser;
}
