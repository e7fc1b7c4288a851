/*
 * One leaderboard row without a position, which UserLeaderboardEntry adds by inheriting from it.
 */
namespace Zindle.Records;

public class LeaderboardEntry
{
    public string? avatar;
    public string? username;
    public string? displayName;
    public string? locationName;
    public int score;
    public int questionsCompleted;
}
