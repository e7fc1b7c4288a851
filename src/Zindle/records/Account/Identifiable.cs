namespace Zindle.Records;

/// <summary>Names the member for whom a password-reset link is wanted.</summary>
public class Identifiable
{
    public string? identifier;

    public Identifiable() { }

    public Identifiable(string identifier) => this.identifier = identifier;
}
