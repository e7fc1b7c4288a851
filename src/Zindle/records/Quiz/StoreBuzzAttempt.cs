namespace Zindle.Records;

/// <summary>A store's buzz round played at a location.</summary>
public class StoreBuzzAttempt : BuzzAttempt
{
    public string? roundId;
    public bool solo;

    public StoreBuzzAttempt() { }

    public StoreBuzzAttempt(Round round, int locationId, DateTime date) : base(locationId, date)
    {
        roundId = round.id;
        solo = round.solo;
    }
}
