namespace Zindle.Records;

public class InstantPrize
{
    public string? description;

    /// <summary>How many are left.</summary>
    public int available;
}
