using System.Diagnostics;
using System.Globalization;

namespace Zindle.Tests.Support;

/// <summary>
/// The one calendar of the test workspaces and of the harnesses and game runs that talk to them: the
/// 15th of this month before the 15th, else today, from noon on. Early in a month (a Sunday the
/// 1st, say) the current month may have no round yet; mid-month it always has enough to play, and
/// no test runs across midnight.
/// </summary>
internal static class TestDay
{
    private static readonly Stopwatch sinceStart = Stopwatch.StartNew();

    public static DateTime Date { get; } = DateTime.Today.Day >= 15 ? DateTime.Today : DateTime.Today.AddDays(15 - DateTime.Today.Day);

    /// <summary>Local time on the test day: noon when the tests started, moving with the real clock.</summary>
    public static DateTime Now => Date.AddHours(12) + sinceStart.Elapsed;

    /// <summary>The workspaces' calendar.</summary>
    public static TimeProvider Calendar { get; } = new Provider();

    /// <summary>The game's <c>--date</c> option for the test day.</summary>
    public static string[] DateOption => ["--date", Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)];

    private sealed class Provider : TimeProvider
    {
        public override DateTimeOffset GetUtcNow()
        {
            var local = DateTime.SpecifyKind(Now, DateTimeKind.Unspecified);
            return new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUniversalTime();
        }
    }
}
