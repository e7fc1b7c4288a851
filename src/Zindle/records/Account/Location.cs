namespace Zindle.Records;

/// <summary>A location (store) and its staff.</summary>
public class Location
{
    public string? location;
    public List<locationEmployee>? loc_employees;
}
