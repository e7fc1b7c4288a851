using Zindle.Platform.Timing;

namespace Zindle.Core;

/// <summary>
/// The local date for code that has no component to ask (records, static helpers). The composition
/// root points it at the scene host's clock so that a fixed or test date reaches everything.
/// </summary>
public static class AppClock
{
    public static IClock? Source { get; set; }

    public static DateTime Now => Source?.Now ?? DateTime.Now;
}
