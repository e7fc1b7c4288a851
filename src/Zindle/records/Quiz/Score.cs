using Zindle.Server;

namespace Zindle.Records;

public class Score
{
    public int achieved;
    public int maximum;

    /// <summary>In the JSON date form; absent while the question has not been played.</summary>
    public string? date;

    public Score() { }

    public Score(int achieved, int maximum, DateTime date)
    {
        this.achieved = achieved;
        this.maximum = maximum;
        this.date = JsonHelper.dateToJson(date);
    }
}
