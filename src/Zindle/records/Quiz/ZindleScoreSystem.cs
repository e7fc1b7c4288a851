namespace Zindle.Records;

/// <summary>The points the app posts for a day question.</summary>
public static class ZindleScoreSystem
{
    /// <summary>A right answer, and the maximum of every response.</summary>
    public const int dayQuestionMaximum = 250;

    /// <summary>A wrong or timed-out answer.</summary>
    public const int dayQuestionAttempted = 100;
}
