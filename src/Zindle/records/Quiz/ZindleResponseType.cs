namespace Zindle.Records;

/// <summary>How a played question ended.</summary>
public enum ZindleResponseType
{
    Right = 0,
    Wrong = 1,
    TimesUp = 2,
}
