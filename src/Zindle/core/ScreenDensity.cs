namespace Zindle.Core;

/// <summary>
/// The screen's density in dots per inch, as a host service: the composition root registers the
/// monitor's (or <c>--screen-dpi</c>). Without one the app takes a desktop monitor's.
/// </summary>
public sealed record ScreenDensity(float DotsPerInch)
{
    public const float Desktop = 96f;
}
