namespace Zindle.Records;

/// <summary>A node of the region tree; the tree may be of any depth.</summary>
public class Region
{
    public string? id;
    public string? name;
    public List<Region>? children;
}
