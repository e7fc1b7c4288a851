namespace Zindle.Records;

public class LocationForUserValidation
{
    /// <summary>The store number the member typed.</summary>
    public string? externalId;

    public LocationForUserValidation() { }

    public LocationForUserValidation(string externalId) => this.externalId = externalId;
}
