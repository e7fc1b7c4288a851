/*
 * Times parsing and writing one leaderboard of 100 entries through JsonRecords. Setup builds the
 * object and its JSON text once, before any timing, so both benchmarks work on the same content
 * and neither pays for making it.
 */
using BenchmarkDotNet.Attributes;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Benchmarks;

/// <summary>The leaderboard answer is the largest body a screen reads; it must parse well inside a frame.</summary>
[MemoryDiagnoser]
public class LeaderboardJsonBenchmarks
{
    private string leaderboardJson = "";
    private LeaderboardData leaderboard = new();

    [GlobalSetup]
    public void Setup()
    {
        // Scores fall by 37 a place, so entry 42 gets 10000 - 42 * 37 = 8446, the score and
        // position given to currentUser. questionsCompleted runs from 17 to 36 and so stays within
        // totalQuestions.
        leaderboard = new LeaderboardData
        {
            totalQuestions = 36,
            leaderboard = Enumerable.Range(1, 100).Select(i => new LeaderboardEntry
            {
                avatar = $"https://demo.zindle.localhost/media/avatars/profile-image-{i}-20241205101500.png",
                username = $"member{i:000}",
                displayName = $"Member Number {i} ‘Café’",
                locationName = $"Store {i % 17} High Street",
                score = 10000 - i * 37,
                questionsCompleted = 36 - i % 20,
            }).ToList(),
            currentUser = new UserLeaderboardEntry { username = "member042", displayName = "Me", score = 8446, position = 42 },
        };
        leaderboardJson = JsonRecords.ToJson(leaderboard);
    }

    [Benchmark]
    public LeaderboardData ReadLeaderboard() => JsonRecords.FromJson<LeaderboardData>(leaderboardJson);

    [Benchmark]
    public byte[] WriteLeaderboard() => JsonRecords.ToJsonBytes(leaderboard);
}
