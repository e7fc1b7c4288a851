using Zindle.Server;

namespace Zindle.Records;

/// <summary>A free buzz session played at a location.</summary>
public class BuzzAttempt
{
    public int locationId;
    public string? date;

    public BuzzAttempt() { }

    public BuzzAttempt(int locationId, DateTime date)
    {
        this.locationId = locationId;
        this.date = JsonHelper.dateToJson(date);
    }
}
