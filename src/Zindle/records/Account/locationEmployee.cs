namespace Zindle.Records;

/// <summary>One member of a location's staff. The lower-case name is the server's.</summary>
public class locationEmployee
{
    public int user_id;
    public string? display_name;
    public string? avatar;
}
