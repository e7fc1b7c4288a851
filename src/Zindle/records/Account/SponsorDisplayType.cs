/*
 * Says how a sponsor is shown; unrecognised text maps to None.
 */
namespace Zindle.Records;

public enum SponsorDisplayType
{
    Background = 0,
    Banner = 1,
    None = 2,
}
