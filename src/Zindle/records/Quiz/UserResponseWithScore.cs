using Zindle.Core;

namespace Zindle.Records;

/// <summary>A played question with its points, the answers given and the time taken.</summary>
public class UserResponseWithScore : UserResponse
{
    public Score? score;
    public List<string>? answers;

    /// <summary>Whole milliseconds.</summary>
    public int timeSpent;

    public UserResponseWithScore() { }

    /// <summary>Dated with the app clock's local time.</summary>
    public UserResponseWithScore(Question question, Round round, int achieved, int maximum, IEnumerable<string> answers, double seconds)
        : this(question, round, achieved, maximum, answers, seconds, AppClock.Now) { }

    public UserResponseWithScore(Question question, Round round, int achieved, int maximum, IEnumerable<string> answers, double seconds, DateTime now)
        : base(question, round)
    {
        score = new Score(achieved, maximum, now);
        this.answers = new List<string>(answers);
        timeSpent = MillisecondsOf(seconds);
    }

    /// <summary>Halves round away from zero.</summary>
    public static int MillisecondsOf(double seconds) =>
        (int)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
}
