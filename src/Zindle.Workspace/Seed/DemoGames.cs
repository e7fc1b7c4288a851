namespace Zindle.Workspace.Seed;

/// <summary>
/// The games the demo organisation publishes, each with its question bank. Rounds cycle through
/// them. Every game after multiple choice also gets a day of its own: the round
/// <see cref="FirstGameDay"/> rounds before the latest for the second game, the one before that for
/// the third, and so on, with all three questions of that game and none of them played by the
/// demo member. Those rounds always fall in the current or the previous month, so each game can
/// be reached from the calendar on any date. A new game is published by adding its line.
/// </summary>
internal static class DemoGames
{
    public static readonly (string Type, BankQuestion[] Bank)[] Published =
    [
        ("standard", QuestionBank.ThreeAnswer),
        ("whackamole", QuestionBank.SixAnswer),
        ("catapult", QuestionBank.Catapult),
        ("shootout", QuestionBank.ShortThreeAnswer),
    ];

    /// <summary>Rounds back from the latest (0) where the second game's day is.</summary>
    public const int FirstGameDay = 5;

    public static IEnumerable<string> Types => Published.Select(g => g.Type);

    public static BankQuestion[] BankOf(string type) => Published.First(g => g.Type == type).Bank;

    /// <summary>The game whose day is the round <paramref name="fromEnd"/> rounds before the latest, if any.</summary>
    public static string? GameDayAt(int fromEnd)
    {
        int game = fromEnd - FirstGameDay + 1;
        return game >= 1 && game < Published.Length ? Published[game].Type : null;
    }
}
