/*
 * Holds a sponsor's image, link and raw display type, which is mapped to an enum on each read;
 * null gives None.
 */
namespace Zindle.Records;

public class Sponsor
{
    public string? image;
    public string? link;
    public string? display_type;

    /// <summary>Exact, case-sensitive: "Banner" is not a banner.</summary>
    public SponsorDisplayType sponsorDisplayType => display_type switch
    {
        "background" => SponsorDisplayType.Background,
        "banner" => SponsorDisplayType.Banner,
        _ => SponsorDisplayType.None,
    };
}
