using Zindle.Core;
using Zindle.Server;

namespace Zindle.Records;

/// <summary>A published round of questions.</summary>
public class Round
{
    public string? id;
    public string? publishedDate;
    public string? name;
    public string? description;
    public string? categoryId;
    public List<string>? tagIDs;
    public Score? score;
    public List<Question>? questions;
    public bool completed;
    public bool solo;

    /// <summary>The smallest date-time when the round carries no date.</summary>
    public DateTime publishedDateTime => publishedDate == null ? DateTime.MinValue : JsonHelper.dateFromJson(publishedDate);

    /// <summary>A round of fewer than four questions needs all of them played; a larger one three.</summary>
    public bool hasBeenCompleted
    {
        get
        {
            if (questions == null || questions.Count == 0) return true;
            int played = questions.Count(q => q != null && q.hasLastScore);
            return questions.Count < 4 ? played == questions.Count : played > 2;
        }
    }

    /// <summary>Against the app clock's local date.</summary>
    public bool wasPublishedThisMonth => WasPublishedInMonthOf(AppClock.Now);

    public bool WasPublishedInMonthOf(DateTime today)
    {
        var published = publishedDateTime;
        return published.Year == today.Year && published.Month == today.Month;
    }
}
