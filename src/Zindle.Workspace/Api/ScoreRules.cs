namespace Zindle.Workspace.Api;

/// <summary>The quiz's scoring: 250 for a right answer, 100 for an attempt.</summary>
internal static class ScoreRules
{
    public const int Maximum = 250;
    public const int Attempted = 100;

    /// <summary>With fewer than four questions all must be played; with four or more, at least three.</summary>
    public static bool IsCompleted(int questions, int played) =>
        questions == 0 || (questions < 4 ? played == questions : played >= 3);
}
