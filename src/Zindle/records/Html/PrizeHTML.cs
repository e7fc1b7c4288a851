namespace Zindle.Records;

/// <summary>The prize vault page as HTML.</summary>
public class PrizeHTML
{
    public string? content;
}
